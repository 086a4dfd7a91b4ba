using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

// The per-frame input step of play: touch on a touch platform (TouchControls), keyboard and mouse otherwise
// (KeyboardMouseControls); what both share: the camera's limits and the tuner's drag, the panel a chosen
// structure opens, and the test that keeps clicks on the interface from reaching the battlefield.
public sealed partial class BattleSession : IPointerRegions
{
    /// <summary>A left drag longer than this, in pixels, selects a box; a shorter one is a click.</summary>
    public const float ClickDragPixels = 8f;
    /// <summary>Keyboard pan speed in map units per second: the zoom times this, at least <see cref="MinPanSpeed"/>.</summary>
    public const float PanSpeedPerZoom = 1.3f;
    public const float MinPanSpeed = 23f;
    public const float WheelZoomStep = 2.2f;
    public const float MinZoom = 11f;
    public const float MinFocus = 4f, MaxFocus = 140f;

    public const string TunerClosedNotice = "Camera tuner closed.";
    public const string TunerOpenedNotice = "Camera tuner on. Drag to adjust, F9 resets.";
    public const string TunerResetNotice = "Camera reset to the active mode defaults.";
    public const string AttackMoveNotice = "Attack-move: click a destination.";
    public const string RallyCancelledNotice = "Đã hủy chọn điểm tập kết.";

    readonly TouchControls touch;
    readonly KeyboardMouseControls keyboardMouse;

    /// <summary>Reads the player's input for this frame; it may issue orders.</summary>
    public void Controls()
    {
        if (View == null || World == null) return;
        if (Application.IsMobile && Application.TouchSupported)
        {
            touch.Step();
            return;
        }
        keyboardMouse.Step();
    }

    /// <summary>The per-frame touch step.</summary>
    public void TouchControls() => touch.Step();

    /// <summary>Moves the focus so the ground point under the previous screen point comes under the current one.</summary>
    public void PanCameraFromTouch(Vector2 previous, Vector2 current) => touch.PanCamera(previous, current);

    /// <summary>A tap at a screen point: the armed mode's order, an attack, a selection, a landing or a move.</summary>
    public void HandleTouchTap(Vector2 screen) => touch.Tap(screen, Host.Input.Now);

    /// <summary>Ends a box drag: the selection becomes the player's units inside the box.</summary>
    public void FinishTouchSelection(Vector2 start, Vector2 end) => touch.FinishSelection(start, end);

    /// <summary>Keyboard pan speed at a zoom, in map units per second.</summary>
    public static float PanSpeed(float zoom) => MathF.Max(zoom * PanSpeedPerZoom, MinPanSpeed);

    /// <summary>The wheel and pinch zoom's upper limit: wider while the camera tuner is open.</summary>
    internal static float ZoomLimit(BattleView view) => view.CameraTunerOpen ? BattleView.SettingsMaxZoom : BattleView.GameplayMaxZoom;

    /// <summary>The camera tuner's drag: a tenth of a degree of pitch and yaw per pixel.</summary>
    public void AdjustCameraFromDrag(Vector2 delta)
    {
        if (View == null) return;
        TuneCameraFromDrag(View, delta);
    }

    /// <summary>The camera tuner's drag on a view: a tenth of a degree of pitch and yaw per pixel.</summary>
    internal static void TuneCameraFromDrag(BattleView view, Vector2 delta)
    {
        view.Pitch += 0.1f * delta.Y;
        view.Yaw += 0.1f * delta.X;
        view.UpdateCamera();
    }

    static bool IsProducer(Entity e) => Models.Art.KindTable.IsProducer(e.definition.id);

    /// <summary>After a click or tap chose an entity: a selected structure may centre the camera; a factory opens its menu.</summary>
    internal void OpenStructurePanel(Entity clicked, bool centre)
    {
        bool building = clicked.definition.Building;
        if (centre && building && Selected.Contains(clicked.id))
        {
            View!.Focus = new Vector3(clicked.position.x, 0f, clicked.position.z);
        }
        if (building && IsProducer(clicked))
        {
            ShowCommands = false;
            ShowProduction = true;
            Hud?.ShowProductionPanel(clicked);
            return;
        }
        ShowCommands = ShowProduction = false;
        if (building) Hud?.SetConstructionPanel(clicked.definition.id == DefinitionIds.ConstructionYard);
    }

    /// <summary>Whether the current mouse position lies on the interface.</summary>
    public bool OverUI() => OverUI(Host.Input.MousePosition);

    /// <summary>Whether a screen point (pixels, origin bottom left) lies on the interface.</summary>
    public bool OverUI(Vector2 screen)
    {
        float scale = Screen.Width / 1440f;
        float height = Screen.Height / scale;
        bool touchFriendly = Application.IsMobile || Screen.Height < 801;
        float a = touchFriendly ? 120f : 96f;
        if (ModalPanelOpen) return true;
        float x = screen.X / scale;
        float y = (Screen.Height - screen.Y) / scale;

        if (Inside(Interface.BattleHud.MatchSettingsButtonRect, x, y)) return true;
        if (View is { CameraTunerOpen: true } && Inside(Interface.BattleHud.CameraTunerFrame, x, y)) return true;
        if (Inside(Interface.BattleHud.MinimapFrame, x, y)) return true;
        if (Inside(Interface.BattleHud.TopBarFrame, x, y)) return true;
        if (Inside(Interface.BattleHud.CornerBlockFrame(height, touchFriendly), x, y)) return true;

        Interface.BattleHud? hud = Hud;
        if (hud != null && hud.IsPointerOverTacticalControls(new Vector2(x, y))) return true;
        if (ShowCommands && y > height - (hud?.CommandDockHeight ?? 210f))
        {
            if (hud == null || x < hud.CommandDockWidth) return true;
            if (Inside(new Rect(1440f - a - 12f, height - a - 32f, a, a), x, y)) return true;
        }
        if (hud != null && ShowProduction && hud.IsPointerOverProductionPanel(new Vector2(x, y))) return true;
        if (hud != null && hud.IsPointerOverBuildingContext(new Vector2(x, y))) return true;
        return false;
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) lies on the minimap's frame.</summary>
    public bool OverMinimap(Vector2 screen)
    {
        float scale = Screen.Width / 1440f;
        return Inside(Interface.BattleHud.MinimapFrame, screen.X / scale, (Screen.Height - screen.Y) / scale);
    }

    /// <summary>Left and top edges inside, right and bottom edges outside.</summary>
    static bool Inside(Rect r, float x, float y) => r.Contains(new Vector2(x, y));
}
