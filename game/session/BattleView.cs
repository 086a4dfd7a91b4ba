using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Landscape;
using Corvel.Game.Models.Art;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The 3D mirror of one <see cref="Simulation.World"/>: camera, sun and shadows, landscape, effect
/// components, the fog-of-war veil and one model per entity, kept in step with the world every frame.
/// One view lives from one match reset to the next; everything it creates is a child of its object.
/// The view itself keeps the models, their rigs and the members other code names; each other concern is a
/// class it holds: <see cref="BattleCamera"/>, <see cref="BattleLighting"/>, <see cref="FogOverlay"/>,
/// <see cref="ProjectileVisuals"/>, <see cref="ProductionVisuals"/>, <see cref="ModelPoses"/>,
/// <see cref="PlacementPreview"/>, <see cref="CombatEffects"/> and the keep lists of <see cref="MatchAssets"/>.
/// This file holds its state, set-up, theme rebuild and teardown.
/// </summary>
public sealed partial class BattleView : Component
{
    public enum CameraViewMode
    {
        FixedRts = 0,
        AerialPerspective = 1,
    }

    public const float DefaultPitch = 60f;
    public const float DefaultFixedZoom = 18f;
    public const float DefaultAerialZoom = 21f;
    public const float GameplayMaxZoom = 28f;
    public const float SettingsMaxZoom = 60f;
    public const float DefaultPerspectiveFov = 35f;
    public const string FixedPitchKey = "Corvel.Camera.Fixed.Pitch";
    public const string FixedYawKey = "Corvel.Camera.Fixed.Yaw";
    public const string FixedZoomKey = "Corvel.Camera.Fixed.Zoom";
    public const string AerialPitchKey = "Corvel.Camera.Aerial.Pitch";
    public const string AerialYawKey = "Corvel.Camera.Aerial.Yaw";
    public const string AerialZoomKey = "Corvel.Camera.Aerial.Zoom";
    public const string AerialFovKey = "Corvel.Camera.Aerial.Fov";
    public const int MaxModelCreatesPerFrame = 1;
    public const int MaxCannonEffectsPerFrame = 8;
    public const int MaxImpactEffectsPerFrame = 4;
    public const int MaxProjectileCreatesPerFrame = 8;
    public const float FactoryDoorPreOpenSeconds = 2.4f;
    public const float FactoryDoorHoldSeconds = 2.2f;
    public const float FactoryDoorCloseSeconds = 0.8f;
    public const float CameraPanSmoothness = 12f;
    public const float CameraZoomSmoothness = 16f;

    public const string CameraName = "Tactical camera";
    public const string BootstrapCameraName = "Bootstrap Camera";
    public const string SunName = "Tactical Sun";
    public const string WeaponFireName = "Weapon fire effects";
    public const string BattleScarsName = "Persistent battle scars";
    public const string FogName = "Tactical fog";

    public World World = null!;
    public Camera Camera = null!;
    public bool SuppressCombatEffects;
    public Art Factory = new();

    readonly Dictionary<int, SceneObject> models = new();
    readonly Dictionary<int, SceneObject> rings = new();
    readonly Dictionary<int, SceneObject> contactShadows = new();
    readonly Dictionary<int, SceneObject> selectionFx = new();
    readonly Dictionary<int, Transform> rotors = new();
    readonly Dictionary<int, Transform[]> jetFlames = new();
    readonly Dictionary<int, Transform> missileLaunchers = new();
    readonly List<Renderer> impactSurfaceScratch = new(64);
    readonly HashSet<int> liveModelIds = new();
    readonly List<int> staleModelIds = new();

    readonly FogOverlay fog = new();
    readonly CombatEffects effects = new();
    IEffectCalls? effectCalls;
    readonly ProjectileVisuals projectiles;
    readonly ProductionVisuals production;
    readonly BattleCamera camera;
    readonly BattleLighting lighting;
    readonly ModelPoses poses;
    readonly PlacementPreview placement;

    Mesh? terrainMesh;

    public const float FogHeight = FogOverlay.Height;
    public const float FogUnexploredAlpha = FogOverlay.UnexploredAlpha;

    /// <summary>How many times the fog veil's texture has been filled and uploaded.</summary>
    public int FogUploads => fog.Uploads;

    /// <summary>The fog veil's texture (one texel per cell, border included).</summary>
    public Texture2D? FogTexture => fog.Texture;

    /// <summary>Creates the fog veil's texture, material, mesh and its object.</summary>
    public void BuildFog() => fog.Build(SceneObject, FogName);

    /// <summary>Refills the fog veil when the world's fog can have changed.</summary>
    public void SyncFogTexture() => fog.Sync(World);

    /// <summary>The shadow preset this view applies: 0 off, 1 medium, 2 high.</summary>
    public int ShadowQualityPreset => lighting.ShadowQualityPreset;

    public BattleView()
    {
        projectiles = new ProjectileVisuals(this, missileLaunchers);
        production = new ProductionVisuals(this);
        camera = new BattleCamera(this);
        lighting = new BattleLighting(this);
        poses = new ModelPoses(this, jetFlames);
        placement = new PlacementPreview(this);
    }

    /// <summary>Where the view's effect calls go; its own <see cref="CombatEffects"/> unless a test replaced them.</summary>
    internal IEffectCalls EffectCalls { get => effectCalls ?? effects; set => effectCalls = value; }

    /// <summary>The visual drawn for a projectile id, if any.</summary>
    internal SceneObject? ProjectileVisualOf(int id) => projectiles.VisualOf(id);

    /// <summary>The smoke trail following a projectile id, if any.</summary>
    internal MissileExhaust? ExhaustOf(int id) => projectiles.ExhaustOf(id);

    /// <summary>How many projectiles are drawn.</summary>
    internal int ProjectileVisualCount => projectiles.Count;

    /// <summary>Reads the stored camera presets; the fixed one becomes the live angles and zoom until <see cref="Initialize"/>.</summary>
    protected override void OnCreate() => camera.ReadPresets();

    /// <summary>Binds the world and builds the whole view for it.</summary>
    public void Initialize(World world)
    {
        World = world;
        LoadCameraPreset(ViewMode);
        CameraTunerOpen = false;
        AdoptCamera();
        ConfigureSun();
        lighting.ShadowQualityPreset = StoredGraphicsPreset(Preferences);
        UpdateShadowQuality(true);
        PreloadMatchAssets();
        WarmCombatAssets();
        BuildLandscape();
        BuildOreMarkers();
        BuildFog();
        Sync(NoSelection, 1f, 1f);
        UpdateCamera();
    }

    /// <summary>
    /// Rebuilds everything but the camera for the current colour theme: the world, the selection and the
    /// camera values stay; the models come back at the creation budget over the following frames.
    /// </summary>
    public void RebuildTheme()
    {
        SaveCameraPreset();
        StopAllRoutines();
        SceneObject keep = Camera.SceneObject;
        IReadOnlyList<SceneObject> children = SceneObject.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (children[i] != keep) children[i].Destroy();
        }
        Factory.Dispose();
        models.Clear();
        rings.Clear();
        selectionFx.Clear();
        rotors.Clear();
        jetFlames.Clear();
        poses.Clear();
        missileLaunchers.Clear();
        production.Clear();
        projectiles.Clear();
        placement.Forget();
        commandMarker = null;
        effects.Forget();
        DestroyOwnedAssets();
        Initialize(World);
    }

    protected override void OnTeardown()
    {
        Factory.Dispose();
        lighting.ReleaseDistanceFog();
        placement.ClearConstructionRanges();
        foreach (SceneObject frame in selectionFx.Values)
        {
            if (frame.Exists()) frame.Destroy();
        }
        DestroyOwnedAssets();
    }

    /// <summary>
    /// The stored graphics preset clamped to 0..2 (High when none is stored). Every new view starts from it,
    /// so the shadow settings a previous view left behind never decide the preset.
    /// </summary>
    public static int StoredGraphicsPreset(Preferences preferences) =>
        Math.Clamp(preferences.GetInt(BattleSession.GraphicsQualityPreference, BattleSession.DefaultGraphicsQuality), 0, 2);

    static readonly IReadOnlySet<int> NoSelection = new HashSet<int>();

    void AdoptCamera()
    {
        SceneObject holder = Camera.Exists() ? Camera.SceneObject : FindNamed(BootstrapCameraName) ?? Scene.CreateObject(CameraName);
        holder.Name = CameraName;
        holder.SetParent(SceneObject, keepWorldPose: true);
        Camera = holder.GetOrAddComponent<Camera>();
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = ViewMode == CameraViewMode.AerialPerspective ? ColorTheme.Fog : ColorTheme.Background;
        Camera.Orthographic = ViewMode == CameraViewMode.FixedRts;
        Camera.FieldOfView = FieldOfView;
        Camera.NearClipPlane = 0.1f;
        Camera.FarClipPlane = 300f;
        Camera.Depth = 0f;
        Camera.AllowHdr = !Application.IsMobile;
        Camera.AllowMsaa = !Application.IsMobile;
        Camera.Transform.Rotation = Rotation.Euler(Pitch, Yaw, 0f);
    }

    void BuildLandscape()
    {
        SceneObject landscape = SceneObject.CreateChild(World.MissionOne ? "First Battle landscape" : "Cinder Basin landscape");
        landscape.AddComponent<CinderBasinTerrain>().Build(World);
    }

    void BuildOreMarkers()
    {
        foreach (Ore ore in World.Ores)
        {
            float x = ore.position.x, z = ore.position.z;
            Factory.Ring(SceneObject, 2.5f, new Color(0.56f, 0.46f, 0.29f, 1f)).Transform.Position = new Vector3(x, 0f, z);
            for (int i = 0; i < 7; i++)
            {
                float a = 2f * MathF.PI * i / 7f;
                Factory.Part(SceneObject, PrimitiveType.Cube, new Vector3(x + 1.2f * MathF.Cos(a), 0.45f, z + 1.2f * MathF.Sin(a)),
                    new Vector3(0.7f, 0.8f + 0.4f * (i % 3), 0.7f), Art.OreColor, new Vector3(12f, 50f * i, 20f));
            }
        }
    }

    void DestroyOwnedAssets()
    {
        terrainMesh?.Destroy();
        terrainMesh = null;
        fog.DestroyAssets();
    }

    /// <summary>A scene object of that name at the root or below it, or none.</summary>
    internal SceneObject? FindNamed(string name)
    {
        foreach (SceneObject root in Scene.Roots)
        {
            if (root.IsDestroyed) continue;
            if (root.Name == name) return root;
            if (root.FindDescendant(name) is { IsDestroyed: false } found) return found;
        }
        return null;
    }

}
