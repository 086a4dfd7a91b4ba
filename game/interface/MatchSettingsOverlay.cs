using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

/// <summary>
/// The match settings: a modal panel over the match with the playtest switches, the camera modes and tuner,
/// the command rail's settings and the movement playtest, in a scrolling content that follows the wheel and
/// a finger. It owns the content's scroll and the touch that drags it; the rail settings and the playtest
/// block inside it are drawn by the command rail and by <see cref="BattleHud"/>, and it draws with the kit.
/// </summary>
/// <param name="kit">What the panel draws with, the pass's input block and the touch it scrolls by.</param>
/// <param name="match">The view whose camera modes and tuner the panel sets.</param>
/// <param name="switches">Whether the panel is open.</param>
/// <param name="orders">The notice that answers a camera change.</param>
/// <param name="rail">The rail, whose settings block the content holds.</param>
/// <param name="minimap">The minimap, shown again at once when the fog changes.</param>
/// <param name="playtestBlock">Draws the movement playtest's block in the content (the content's world and width).</param>
internal sealed class MatchSettingsOverlay(HudKit kit, Func<IMatchView?> match, Func<IMatchSwitches?> switches, Func<IInterfaceOrders?> orders,
    CommandRail rail, MinimapPanel minimap, Action<World, float> playtestBlock)
{
    public const float ContentWidth = 812f, ContentHeight = 1120f;
    public const float WheelStep = 24f;

    float matchSettingsScroll;
    bool matchSettingsTouching;
    Vector2 matchSettingsTouchLast;
    // A touch inside the content that must not scroll it: it began on a slider.
    bool matchSettingsTouchOnSlider;

    // The canvas of the pass that draws the panel: interface units per pixel and the canvas height.
    float scale, height;

    /// <summary>The content's scroll offset.</summary>
    internal float Scroll
    {
        get => matchSettingsScroll;
        set => matchSettingsScroll = value;
    }

    /// <summary>Panel height and top on a canvas of this height: 48 less than the canvas within 520..660, centred, at least 24 down.</summary>
    internal static (float Height, float Top) PanelBounds(float canvasHeight)
    {
        var a = Math.Clamp(canvasHeight - 48f, 520f, 660f);
        return (a, MathF.Max(24f, (canvasHeight - a) / 2f));
    }

    /// <summary>The rectangle the content scrolls in, on a canvas of this height.</summary>
    internal static Rect Viewport(float canvasHeight)
    {
        var (a, top) = PanelBounds(canvasHeight);
        return new Rect(304f, top + 104f, 832f, a - 160f);
    }

    /// <summary>The largest scroll offset on a canvas of this height.</summary>
    internal static float MaxScroll(float canvasHeight) =>
        MathF.Max(0f, ContentHeight - Viewport(canvasHeight).Height);

    /// <summary>The panel over the match on the pass's canvas (interface units per pixel, canvas height).</summary>
    internal void MatchSettings(World w, float canvasScale, float canvasHeight)
    {
        scale = canvasScale;
        height = canvasHeight;
        var saved = kit.InputBlocked;
        kit.InputBlocked = false;
        Box(0f, 0f, 1440f, height, new Color(0f, 0f, 0f, 0.42f));
        var (a, top) = PanelBounds(height);
        Box(270f, top, 900f, a, kit.Panel);
        Box(270f, top, 900f, 2f, kit.Teal);
        kit.Label(304f, top + 24f, 820f, Local("CÀI ĐẶT TRẬN ĐẤU", "MATCH SETTINGS"), kit.TitleStyle, kit.Teal);
        kit.Label(304f, top + 68f, 820f, Local("Điều chỉnh các tùy chọn chơi thử mà không rời khỏi trận đấu.",
            "Adjust playtest options without leaving the match."), kit.SmallStyle, kit.Muted);

        var viewport = new Rect(304f, top + 104f, 832f, a - 160f);
        UpdateMatchSettingsScroll(viewport, ContentHeight);
        var scroll = Gui.BeginScrollView(viewport, new Vector2(0f, matchSettingsScroll),
            new Rect(0f, 0f, ContentWidth, ContentHeight));
        matchSettingsScroll = scroll.Y;
        PlaytestOptions(w);
        CameraModes();
        rail.DrawTacticalSettings(ContentWidth);
        Gui.BeginGroup(new Rect(0f, 340f, ContentWidth, ContentHeight - 340f));
        playtestBlock(w, ContentWidth);
        Gui.EndGroup();
        Gui.EndScrollView();

        if (kit.Button(new Rect(304f, top + a - 40f, 832f, 40f), Local("ĐÓNG", "CLOSE"))) CloseMatchSettings();
        kit.InputBlocked = saved;
    }

    /// <summary>Closes the panel; it opens again at the top of its content.</summary>
    internal void CloseMatchSettings()
    {
        if (switches() is { } s) s.ShowMatchSettings = false;
        matchSettingsScroll = 0f;
    }

    void PlaytestOptions(World w)
    {
        Box(0f, 0f, ContentWidth, 1f, kit.Line);
        kit.Label(0f, 15f, 800f, Local("TÙY CHỌN CHƠI THỬ", "PLAYTEST OPTIONS"), kit.SmallStyle, kit.Teal);
        var ai = w.AI ? Local("AI ĐỊCH: BẬT", "ENEMY AI ON") : Local("AI ĐỊCH: TẮT", "ENEMY AI OFF");
        if (kit.Button(new Rect(0f, 44f, 300f, 46f), ai, true, w.AI)) w.AI = !w.AI;
        kit.Label(320f, 48f, 480f, Local("Căn cứ, sản xuất và tấn công của đối thủ", "Enemy base, production and attacks"), kit.SmallWrappedStyle, kit.Muted);
        var reveal = w.RevealMap ? Local("ẨN BẢN ĐỒ", "NORMAL VISION") : Local("HIỆN TOÀN BẢN ĐỒ", "REVEAL MAP");
        if (kit.Button(new Rect(0f, 100f, 300f, 46f), reveal, true, w.RevealMap))
        {
            w.RevealMap = !w.RevealMap;
            w.Reveal();
            // The fog changed without a tick: the minimap shows it at once too.
            minimap.Invalidate();
        }
        kit.Label(320f, 104f, 480f, Local("Tạm thời hiển thị toàn bộ bản đồ", "Temporarily reveal the whole map"), kit.SmallWrappedStyle, kit.Muted);
        Box(0f, 156f, ContentWidth, 1f, kit.Line);
    }

    static string FixedRtsName => Local("RTS CỐ ĐỊNH", "FIXED RTS");
    static string AerialName => Local("TRÊN KHÔNG\nPHỐI CẢNH", "AERIAL\nPERSPECTIVE");

    void CameraModes()
    {
        var s = orders()!;
        var view = match()!.View;
        var mode = view?.ViewMode ?? BattleView.CameraViewMode.AerialPerspective;
        var aerial = mode == BattleView.CameraViewMode.AerialPerspective;
        kit.Label(0f, 171f, 450f, Local("CHẾ ĐỘ CAMERA", "CAMERA VIEW MODE"), kit.SmallStyle, kit.Teal);
        kit.Label(476f, 171f, 310f, Local("ĐANG DÙNG: ", "ACTIVE: ") + (aerial ? AerialName : FixedRtsName).Replace('\n', ' '), kit.SmallStyle, kit.Ore);

        if (kit.Button(new Rect(0f, 198f, 300f, 58f), FixedRtsName, true, !aerial) && view is not null)
        {
            view.SetCameraViewMode(BattleView.CameraViewMode.FixedRts);
            s.Toast(Local("Camera RTS cố định: lia để di chuyển, không xoay góc nhìn.", "Fixed RTS camera: pan to move, without rotating the view."));
        }
        kit.Label(320f, 202f, 480f, Local("Chỉ lia và zoom. Góc nhìn giữ nguyên để chơi RTS dễ định hướng.",
            "Pan and zoom only. The angle stays fixed for clear RTS navigation."), kit.SmallWrappedStyle, kit.Muted);

        if (kit.Button(new Rect(0f, 270f, 300f, 58f), Local("CHỈNH CAMERA", "CAMERA TUNER"), true, view is { CameraTunerOpen: true }) && view is not null)
        {
            view.OpenCameraTuner();
            switches()!.ShowMatchSettings = false;
            s.Toast(Local("Đã mở bảng chỉnh camera.", "Camera tuner opened."));
        }
        kit.Label(320f, 274f, 480f, Local("Mở bảng chỉnh Pitch, Yaw, Zoom và FOV; zoom sâu chỉ chỉnh tại đây.",
            "Opens Pitch, Yaw, Zoom and FOV controls; deep zoom is available here."), kit.SmallWrappedStyle, kit.Muted);

        if (kit.Button(new Rect(0f, 342f, 300f, 58f), AerialName, true, aerial) && view is not null)
        {
            view.SetCameraViewMode(BattleView.CameraViewMode.AerialPerspective);
            s.Toast(Local("Góc nhìn trên không phối cảnh: Perspective, dùng chung bảng chỉnh camera.",
                "Aerial perspective: Perspective projection, using the shared camera tuner."));
        }
        kit.Label(320f, 346f, 480f, Local("Camera Perspective như trực thăng; có thể chỉnh toàn bộ tham số trong bảng hiệu chỉnh.",
            "Helicopter-like Perspective camera; all relevant parameters are available in the tuner."), kit.SmallWrappedStyle, kit.Muted);
    }

    /// <summary>
    /// Scrolling of the content: the wheel over the viewport, 24 units a notch; on a touch platform a finger
    /// that began in the viewport drags the content, unless it began on a slider or moves mostly sideways,
    /// so that the sliders keep their drags.
    /// </summary>
    void UpdateMatchSettingsScroll(Rect viewport, float contentHeight)
    {
        var max = MathF.Max(0f, contentHeight - viewport.Height);
        var e = Gui.CurrentEvent;
        if (e.Type == GuiEventType.ScrollWheel && viewport.Contains(e.MousePosition))
        {
            matchSettingsScroll = Math.Clamp(matchSettingsScroll + e.Delta.Y * WheelStep, 0f, max);
            e.Use();
        }
        var input = kit.Host.Input;
        if (!kit.Application.IsMobile || !kit.Application.TouchSupported || input.TouchCount == 0)
        {
            matchSettingsTouching = false;
            return;
        }
        var touch = input.GetTouch(0);
        var p = new Vector2(touch.Position.X / scale, (kit.Screen.Height - touch.Position.Y) / scale);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                matchSettingsTouching = viewport.Contains(p);
                matchSettingsTouchOnSlider = matchSettingsTouching && OnTacticalSlider(viewport, p);
                matchSettingsTouchLast = p;
                return;
            case TouchPhase.Ended or TouchPhase.Canceled:
                matchSettingsTouching = false;
                return;
        }
        if (!matchSettingsTouching) return;
        var dx = p.X - matchSettingsTouchLast.X;
        var dy = p.Y - matchSettingsTouchLast.Y;
        matchSettingsTouchLast = p;
        if (matchSettingsTouchOnSlider || MathF.Abs(dx) > MathF.Abs(dy)) return;
        matchSettingsScroll = Math.Clamp(matchSettingsScroll - dy, 0f, max);
        if (touch.Phase == TouchPhase.Moved && dy != 0f) e.Use();
    }

    /// <summary>Whether an interface point lies on one of the rail settings' sliders as they are scrolled now.</summary>
    bool OnTacticalSlider(Rect viewport, Vector2 p)
    {
        foreach (var y in TacticalSliderRows)
        {
            var r = new Rect(viewport.X, viewport.Y + y + 23f - matchSettingsScroll, ContentWidth - 12f, 18f);
            if (r.Contains(p)) return true;
        }
        return false;
    }

    static readonly float[] TacticalSliderRows = [471f, 527f, 583f, 639f];
}
