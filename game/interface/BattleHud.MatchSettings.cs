using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Interface;

// The match settings: a modal panel with the playtest switches, the camera modes and tuner, the command rail's
// settings and the movement playtest, in a scrolling content that follows the wheel and a finger.
public sealed partial class BattleHud
{
    public const float MatchSettingsContentWidth = 812f, MatchSettingsContentHeight = 1120f;
    public const float MatchSettingsWheelStep = 24f;

    float matchSettingsScroll;
    bool matchSettingsTouching;
    Vector2 matchSettingsTouchLast;
    // A touch inside the content that must not scroll it: it began on a slider.
    bool matchSettingsTouchOnSlider;

    /// <summary>The content's scroll offset.</summary>
    public float MatchSettingsScroll
    {
        get => matchSettingsScroll;
        internal set => matchSettingsScroll = value;
    }

    /// <summary>Panel height and top on a canvas of this height: 48 less than the canvas within 520..660, centred, at least 24 down.</summary>
    public static (float Height, float Top) MatchSettingsPanel(float canvasHeight)
    {
        var a = Math.Clamp(canvasHeight - 48f, 520f, 660f);
        return (a, MathF.Max(24f, (canvasHeight - a) / 2f));
    }

    /// <summary>The rectangle the content scrolls in, on a canvas of this height.</summary>
    public static Rect MatchSettingsViewport(float canvasHeight)
    {
        var (a, top) = MatchSettingsPanel(canvasHeight);
        return new Rect(304f, top + 104f, 832f, a - 160f);
    }

    /// <summary>The largest scroll offset on a canvas of this height.</summary>
    public static float MatchSettingsMaxScroll(float canvasHeight) =>
        MathF.Max(0f, MatchSettingsContentHeight - MatchSettingsViewport(canvasHeight).Height);

    partial void MatchSettings(World w)
    {
        var s = Session!;
        var saved = inputBlocked;
        inputBlocked = false;
        Box(0f, 0f, 1440f, height, new Color(0f, 0f, 0f, 0.42f));
        var (a, top) = MatchSettingsPanel(height);
        Box(270f, top, 900f, a, panel);
        Box(270f, top, 900f, 2f, Teal);
        Label(304f, top + 24f, 820f, Local("CÀI ĐẶT TRẬN ĐẤU", "MATCH SETTINGS"), title, Teal);
        Label(304f, top + 68f, 820f, Local("Điều chỉnh các tùy chọn chơi thử mà không rời khỏi trận đấu.",
            "Adjust playtest options without leaving the match."), small, muted);

        var viewport = new Rect(304f, top + 104f, 832f, a - 160f);
        UpdateMatchSettingsScroll(viewport, MatchSettingsContentHeight);
        var scroll = Gui.BeginScrollView(viewport, new Vector2(0f, matchSettingsScroll),
            new Rect(0f, 0f, MatchSettingsContentWidth, MatchSettingsContentHeight));
        matchSettingsScroll = scroll.Y;
        PlaytestOptions(w);
        CameraModes(s);
        DrawTacticalSettings(MatchSettingsContentWidth);
        Gui.BeginGroup(new Rect(0f, 340f, MatchSettingsContentWidth, MatchSettingsContentHeight - 340f));
        MovementTestControls(w, MatchSettingsContentWidth);
        Gui.EndGroup();
        Gui.EndScrollView();

        if (Button(new Rect(304f, top + a - 40f, 832f, 40f), Local("ĐÓNG", "CLOSE"))) CloseMatchSettings();
        inputBlocked = saved;
    }

    void CloseMatchSettings()
    {
        if (Session is { } s) s.ShowMatchSettings = false;
        matchSettingsScroll = 0f;
    }

    void PlaytestOptions(World w)
    {
        Box(0f, 0f, MatchSettingsContentWidth, 1f, line);
        Label(0f, 15f, 800f, Local("TÙY CHỌN CHƠI THỬ", "PLAYTEST OPTIONS"), small, Teal);
        var ai = w.AI ? Local("AI ĐỊCH: BẬT", "ENEMY AI ON") : Local("AI ĐỊCH: TẮT", "ENEMY AI OFF");
        if (Button(new Rect(0f, 44f, 300f, 46f), ai, true, w.AI)) w.AI = !w.AI;
        Label(320f, 48f, 480f, Local("Căn cứ, sản xuất và tấn công của đối thủ", "Enemy base, production and attacks"), small, muted);
        var reveal = w.RevealMap ? Local("ẨN BẢN ĐỒ", "NORMAL VISION") : Local("HIỆN TOÀN BẢN ĐỒ", "REVEAL MAP");
        if (Button(new Rect(0f, 100f, 300f, 46f), reveal, true, w.RevealMap))
        {
            w.RevealMap = !w.RevealMap;
            w.Reveal();
            // The fog changed without a tick: the minimap shows it at once too.
            InvalidateMinimap();
        }
        Label(320f, 104f, 480f, Local("Tạm thời hiển thị toàn bộ bản đồ", "Temporarily reveal the whole map"), small, muted);
        Box(0f, 156f, MatchSettingsContentWidth, 1f, line);
    }

    static string FixedRtsName => Local("RTS CỐ ĐỊNH", "FIXED RTS");
    static string AerialName => Local("TRÊN KHÔNG\nPHỐI CẢNH", "AERIAL\nPERSPECTIVE");

    void CameraModes(BattleSession s)
    {
        var view = s.View;
        var mode = view?.ViewMode ?? BattleView.CameraViewMode.AerialPerspective;
        var aerial = mode == BattleView.CameraViewMode.AerialPerspective;
        Label(0f, 171f, 450f, Local("CHẾ ĐỘ CAMERA", "CAMERA VIEW MODE"), small, Teal);
        Label(476f, 171f, 310f, Local("ĐANG DÙNG: ", "ACTIVE: ") + (aerial ? AerialName : FixedRtsName).Replace('\n', ' '), small, Ore);

        if (Button(new Rect(0f, 198f, 300f, 58f), FixedRtsName, true, !aerial) && view is not null)
        {
            view.SetCameraViewMode(BattleView.CameraViewMode.FixedRts);
            s.Toast(Local("Camera RTS cố định: lia để di chuyển, không xoay góc nhìn.", "Fixed RTS camera: pan to move, without rotating the view."));
        }
        Label(320f, 202f, 480f, Local("Chỉ lia và zoom. Góc nhìn giữ nguyên để chơi RTS dễ định hướng.",
            "Pan and zoom only. The angle stays fixed for clear RTS navigation."), small, muted);

        if (Button(new Rect(0f, 270f, 300f, 58f), Local("CHỈNH CAMERA", "CAMERA TUNER"), true, view is { CameraTunerOpen: true }) && view is not null)
        {
            view.OpenCameraTuner();
            s.ShowMatchSettings = false;
            s.Toast(Local("Đã mở bảng chỉnh camera.", "Camera tuner opened."));
        }
        Label(320f, 274f, 480f, Local("Mở bảng chỉnh Pitch, Yaw, Zoom và FOV; zoom sâu chỉ chỉnh tại đây.",
            "Opens Pitch, Yaw, Zoom and FOV controls; deep zoom is available here."), small, muted);

        if (Button(new Rect(0f, 342f, 300f, 58f), AerialName, true, aerial) && view is not null)
        {
            view.SetCameraViewMode(BattleView.CameraViewMode.AerialPerspective);
            s.Toast(Local("Góc nhìn trên không phối cảnh: Perspective, dùng chung bảng chỉnh camera.",
                "Aerial perspective: Perspective projection, using the shared camera tuner."));
        }
        Label(320f, 346f, 480f, Local("Camera Perspective như trực thăng; có thể chỉnh toàn bộ tham số trong bảng hiệu chỉnh.",
            "Helicopter-like Perspective camera; all relevant parameters are available in the tuner."), small, muted);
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
            matchSettingsScroll = Math.Clamp(matchSettingsScroll + e.Delta.Y * MatchSettingsWheelStep, 0f, max);
            e.Use();
        }
        var input = Host.Input;
        if (!Application.IsMobile || !Application.TouchSupported || input.TouchCount == 0)
        {
            matchSettingsTouching = false;
            return;
        }
        var touch = input.GetTouch(0);
        var p = new Vector2(touch.Position.X / scale, (Screen.Height - touch.Position.Y) / scale);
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
            var r = new Rect(viewport.X, viewport.Y + y + 23f - matchSettingsScroll, MatchSettingsContentWidth - 12f, 18f);
            if (r.Contains(p)) return true;
        }
        return false;
    }

    static readonly float[] TacticalSliderRows = [471f, 527f, 583f, 639f];
}
