using System.Collections;
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Simulation;

namespace Corvel.Game.Session;

// Building a match, loading it behind the loading screen, starting play and returning to the front end.
public sealed partial class BattleSession
{
    public const string CatalogResource = "catalog";
    public static readonly Vector3 MissionOneFocus = new(22f, 0f, 24f);
    public const float MissionOneZoom = 21f;

    bool requiredShadersChecked;
    /// <summary>How often loading released the mission's assets and awaited the engine's unloading.</summary>
    internal int missionAssetReleases, assetUnloads;
    /// <summary>Milliseconds the last reset took (the catalog, the world and the view's initialisation).</summary>
    internal double lastResetMilliseconds;

    /// <summary>Why the last match could not be built (a missing or broken catalog), or null.</summary>
    public string? StartupError { get; private set; }

    /// <summary>
    /// Builds a fresh match of the mission: the catalog is read, a new world and a new view replace the old
    /// ones, the Command Core is selected and every interaction mode is cleared. Playing and loading keep their values.
    /// </summary>
    public void ResetMatch(bool missionOne) => ResetMatch(missionOne, withView: true);

    /// <summary>
    /// <see cref="ResetMatch(bool)"/>; without the view, the old one is gone and none replaces it until
    /// <see cref="BuildView"/> (the game's start-up, whose front end needs the world but not the view: <see cref="FrontEndFirst"/>).
    /// </summary>
    void ResetMatch(bool missionOne, bool withView)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // The start-up's world may have been made while the window opened (FrontEndFirst).
        World? made = missionOne || withView ? null : FrontEndFirst.TakeStandardWorld(Resources);
        // Read first: a catalog that cannot be read leaves the current match as it is.
        Catalog catalog = made?.Catalog ?? LoadCheckedCatalog(Resources);
        if (withView) CheckRequiredShaders();
        if (View != null && !View.IsDestroyed) View.SceneObject.Destroy();
        View = null;
        World = made ?? new World(catalog, populate: true, missionOne);
        if (WorksAhead) Landscape.CinderBasinTerrain.PaintAhead(World);
        if (withView) BuildView();
        lastResetMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;

        Selected.Clear();
        Selected.Add(1);
        CancelArmedMode();
        ShowCommands = ShowProduction = Dragging = false;
        accumulator = 0f;
        Paused = false;
        ClosePanels();
        unitGroups.Clear();
        MovementBenchmark = null;
        BoxSelectionArmed = false;
        selection.ForgetQuickSelect();
        touch.Reset();

        if (tacticalAudio != null)
        {
            tacticalAudio.ResetBattle();
            ListenOnViewCamera();
        }
        Notice = "";
        NoticeUntil = 0f;
        if (Hud is { } hud)
        {
            hud.AirCommands = false;
            hud.ClearCommandPulse();
        }
    }

    /// <summary>
    /// The current world's view, made and initialised where the reset left none (the mission's start camera on
    /// the first battle); its camera hears the battle once the sound exists. The authored models are read once
    /// per process, by the first view.
    /// </summary>
    internal void BuildView()
    {
        World world = World ?? throw new InvalidOperationException("A view needs the world first.");
        CheckRequiredShaders();
        BattleView view = SceneObject.CreateChild(ViewObjectName).AddComponent<BattleView>();
        view.Factory.Authored = Art.ReadModelFiles(Resources);
        View = view;
        view.Initialize(world);
        if (world.MissionOne)
        {
            view.Focus = MissionOneFocus;
            view.Zoom = MissionOneZoom;
            view.SnapCamera();
        }
    }

    /// <summary>The models' shaders, checked once before the first view: without them the first model would fail mid-frame.</summary>
    void CheckRequiredShaders()
    {
        if (requiredShadersChecked) return;
        Art.CheckRequiredShaders(Resources);
        requiredShadersChecked = true;
    }

    /// <summary>The unit catalog resource, read and checked; a missing one is an error naming it.</summary>
    public static Catalog LoadCatalog(Resources resources)
    {
        TextAsset text = resources.LoadText(CatalogResource)
            ?? throw new InvalidDataException("Unit catalog resource \"" + CatalogResource + "\" is missing.");
        // The raw bytes, so that a byte that is not UTF-8 is an error naming its place rather than a silent U+FFFD.
        return Catalog.Parse(text.ToArray(), CatalogResource);
    }

    /// <summary>The unit catalog resource, read and checked to hold every kind the interface names.</summary>
    internal static Catalog LoadCheckedCatalog(Resources resources)
    {
        Catalog catalog = LoadCatalog(resources);
        Interface.BattleHud.CheckCatalog(catalog);
        return catalog;
    }

    /// <summary>
    /// A reset whose failure to read its data is logged once and shown instead of the battle: the frame step
    /// then does nothing while there is no world or view.
    /// </summary>
    bool TryResetMatch(bool missionOne, bool withView = true) => TryBuild(() => ResetMatch(missionOne, withView));

    /// <summary>
    /// <see cref="BuildView"/> for the view the start-up left to the frames behind the front end (<see cref="FrontEndFirst"/>):
    /// a failure to read its data ends the start-up as a reset's does, the world going with it, so the window says why.
    /// </summary>
    internal bool TryBuildView()
    {
        if (TryBuild(BuildView)) return true;
        World = null;
        return false;
    }

    bool TryBuild(Action build)
    {
        try
        {
            build();
            StartupError = null;
            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            if (StartupError == null) Log.Error("Unable to start the battle: " + ex.Message);
            StartupError = ex.Message;
            Loading = false;
            DrawBattlefield();
            return false;
        }
    }

    /// <summary>Front-end entry for the first battle; ignored while loading.</summary>
    public void StartMissionOne() => StartSelectedMission(true);

    /// <summary>Front-end and pause-screen entry for either mission; ignored while loading.</summary>
    public void StartSelectedMission(bool missionOne)
    {
        if (Loading) return;
        BeginMatch(missionOne);
    }

    /// <summary>Leaves play and starts the loading routine for the mission.</summary>
    public void BeginMatch(bool missionOne)
    {
        Playing = false;
        Paused = false;
        Loading = true;
        DrawBattlefield();
        StartRoutine(PrepareMatch(missionOne));
    }

    /// <summary>
    /// The interface covers the whole window with an opaque screen: the front end (its settings included) and
    /// the loading screen, drawn whenever no match is being played. The in-match panels let the battle show through.
    /// </summary>
    public bool BattlefieldCovered => !Playing && World != null && Hud is { IsActiveAndEnabled: true };

    /// <summary>
    /// Turns the battle camera on, or off while the interface covers the battlefield: the front end's and the
    /// loading screen's frames then draw no battle under them and stay cheap, while the view goes on being
    /// synchronised. Called where the screens change and after every frame's routines, before rendering.
    /// </summary>
    void DrawBattlefield()
    {
        if (View is { IsDestroyed: false } view && view.Camera.Exists()) view.Camera.Enabled = !BattlefieldCovered;
    }

    /// <summary>
    /// The loading routine: one frame for the loading screen, the reset (releasing the other map's assets
    /// first and awaiting the engine's unloading after), then every frame until each living entity has a model.
    /// </summary>
    public IEnumerator PrepareMatch(bool missionOne)
    {
        bool changedMap = World != null && World.MissionOne != missionOne;
        yield return Wait.NextFrame;
        if (changedMap)
        {
            BattleView.ReleaseMissionAssets();
            missionAssetReleases++;
        }
        if (!TryResetMatch(missionOne)) yield break;
        DrawBattlefield();
        Hud?.PrepareIcons();
        if (changedMap)
        {
            yield return Wait.NextFrame;
            assetUnloads++;
            yield return Resources.UnloadUnused();
        }
        while (View != null && !View.PresentationReady) yield return Wait.NextFrame;
        StartMatch();
    }

    /// <summary>Starts play when the match is ready, else begins loading it.</summary>
    public void StartMatch()
    {
        if (!TestMode && MovementBenchmark == null && !Playing && !Loading)
        {
            BeginMatch(World?.MissionOne ?? false);
            return;
        }
        if (Loading && View != null && !View.PresentationReady) return;
        if (!TestMode && !Loading && MovementBenchmark == null && View != null && !View.PresentationReady)
        {
            BeginMatch(World?.MissionOne ?? false);
            return;
        }

        if (!TestMode && View != null) View.ApplyGameplayZoomLimit();
        Loading = false;
        Playing = true;
        Paused = false;
        DrawBattlefield();
        if (openMovementTestPanel)
        {
            ShowMatchSettings = true;
            openMovementTestPanel = false;
        }
        if (World?.MissionOne == true) Toast(Language.Code == Language.Vietnamese ? SessionNotices.MissionOneReadyVi : SessionNotices.MissionOneReadyEn);
        else Toast(SessionNotices.StandardReady);
    }

    /// <summary>Leaves play for the front end; the world and the view stay and go on being synchronised.</summary>
    public void ReturnToMenu()
    {
        CancelArmedMode();
        Loading = ShowCommands = ShowProduction = Playing = Paused = false;
        Dragging = false;
        ClosePanels();
        DrawBattlefield();
    }
}
