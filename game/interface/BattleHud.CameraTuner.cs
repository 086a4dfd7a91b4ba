/*
 * Draws the camera tuner as an immediate-mode panel: each button call both draws the button and
 * reports its click, which is acted on at once. The panel keeps no state of its own; the angles,
 * zoom and mode live in the session's view, and every change goes through that view's methods.
 * CameraTuner builds its texts first and then runs the rows from top to bottom, so a nudge shows
 * in the values line from the next pass on.
 */
using Corvel.Engine;
using Corvel.Game.Session;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

// The camera tuner: pitch, yaw, zoom and (in the aerial perspective) field of view of the current view mode,
// nudged a step at a time, with a reset to the mode's defaults.
public sealed partial class BattleHud
{
    static readonly Color TunerPanel = new(0.025f, 0.08f, 0.085f, 0.95f);
    static readonly Color TunerUnusedHint = new(0.38f, 0.45f, 0.45f, 1f);

    /// <summary>The tuner's title, projection line and values line for the view as it stands.</summary>
    internal static (string Title, string Projection, string Values) CameraTunerTexts(BattleView view)
    {
        // Any other mode is described as the fixed, orthographic one.
        var aerial = view.ViewMode == BattleView.CameraViewMode.AerialPerspective;
        var title = aerial
            ? Local("TRÊN KHÔNG PHỐI CẢNH  /  HIỆU CHỈNH", "AERIAL PERSPECTIVE  /  TUNER")
            : Local("RTS CỐ ĐỊNH  /  HIỆU CHỈNH", "FIXED RTS  /  TUNER");
        var projection = Local("CHIẾU: ", "PROJECTION: ") + (aerial ? "PERSPECTIVE" : "ORTHOGRAPHIC")
            + Local("   |   Lưu riêng   |   Zoom chơi thường ≤ ", "   |   Saved separately   |   Normal play zoom ≤ ")
            + BattleView.GameplayMaxZoom.ToString("0", Invariant);
        // The dash stands for a field of view that has no effect in the orthographic view.
        var values = "PITCH  " + One(view.Pitch) + "°    YAW  " + One(view.Yaw) + "°    ZOOM  " + One(view.Zoom)
            + "    FOV  " + (aerial ? One(view.FieldOfView) + "°" : "—");
        return (title, projection, values);

        // One decimal even for whole values, so 45 reads "45.0"; the invariant culture keeps the
        // decimal point the same on every system.
        static string One(float v) => v.ToString("0.0", Invariant);
    }

    void CameraTuner()
    {
        // Draws nothing without both a session and a view, so the code below can use them
        // unchecked.
        if (Session is not { View: { } view } s) return;
        var aerial = view.ViewMode == BattleView.CameraViewMode.AerialPerspective;
        var (titleText, projection, values) = CameraTunerTexts(view);
        // Every row is placed from the top of the frame.
        var t = CameraTunerFrame.Y;
        // Drawn first so that the labels and buttons lie on top of it.
        Box(CameraTunerFrame, TunerPanel);
        kit.Label(34f, t + 14f, 430f, titleText, kit.TextStyle, kit.Ore);
        // Closing does not leave the method: the rows below still run in this pass.
        if (kit.Button(new Rect(548f, t + 10f, 94f, 30f), Local("ĐÓNG", "CLOSE"))) CloseCameraTuner(s, view);
        DrawLabel(new Rect(34f, t + 42f, 590f, 22f), projection, kit.SmallStyle, kit.Teal);
        DrawLabel(new Rect(34f, t + 66f, 590f, 22f), values, kit.SmallStyle, kit.Teal);

        // The row passes −1 or +1, so a click turns pitch by 2 and, below, yaw by 3, zoom by 1 and
        // field of view by 2. No range is checked here.
        TunerRow(t + 94f, "PITCH", true, d => view.NudgeCamera(2f * d, 0f));
        TunerHint(208f, t + 96f, 190f, Local("Độ nghiêng xuống mặt đất", "Tilt toward the ground"), kit.Muted);
        TunerRow(t + 130f, "YAW", true, d => view.NudgeCamera(0f, 3f * d));
        TunerHint(208f, t + 132f, 190f, Local("Xoay quanh bản đồ", "Rotate around the map"), kit.Muted);
        TunerRow(t + 166f, "ZOOM", true, d => view.NudgeCameraZoom(d));
        TunerHint(208f, t + 168f, 190f, Local("Phạm vi mặt đất nhìn thấy", "Ground coverage"), kit.Muted);
        // Outside the aerial view the row keeps its place but is disabled, and the hint says why.
        TunerRow(t + 202f, "FOV", aerial, d => view.NudgeCameraFov(2f * d));
        if (aerial) TunerHint(208f, t + 204f, 400f, Local("Độ rộng phối cảnh; nhỏ = gần hình chữ nhật", "Perspective width; lower = closer to a rectangle"), kit.Muted);
        else TunerHint(208f, t + 204f, 400f, Local("Không áp dụng cho Orthographic", "Not used by Orthographic"), TunerUnusedHint);

        if (kit.Button(new Rect(34f, t + 248f, 145f, 32f), Local("ĐẶT LẠI CAMERA", "RESET CAMERA")))
        {
            view.ResetCameraTuning();
            s.Toast(aerial ? "Camera reset to AERIAL defaults." : "Camera reset to RTS defaults.");
        }
        if (kit.Button(new Rect(190f, t + 248f, 110f, 32f), Local("XONG", "DONE"))) CloseCameraTuner(s, view);
        TunerHint(320f, t + 252f, 320f, Local("Kéo màn hình: xoay Pitch/Yaw  |  Esc: đóng", "Drag: adjust Pitch/Yaw  |  Esc: close"), kit.Muted);
    }

    /// <summary>A minus and a plus button drawn without their panel; the action gets −1 or +1.</summary>
    void TunerRow(float y, string name, bool enabled, Action<float> nudge)
    {
        // The buttons span x 34 to 112 and 118 to 196, which leaves 12 before the hints at 208; a
        // wider button must move those too.
        if (kit.Button(new Rect(34f, y, 78f, 30f), name + " -", enabled, false, false, false, true)) nudge(-1f);
        if (kit.Button(new Rect(118f, y, 78f, 30f), name + " +", enabled, false, false, false, true)) nudge(1f);
    }

    void TunerHint(float x, float y, float width, string hint, Color colour) => kit.Label(x, y, width, hint, kit.SmallStyle, colour);

    /// <summary>
    /// Shared by CLOSE and DONE, so both end the same way; neither takes back the nudges made.
    /// </summary>
    void CloseCameraTuner(BattleSession s, BattleView view)
    {
        view.CloseCameraTuner();
        s.Toast(Local("Đã đóng bảng chỉnh camera.", "Camera tuning closed."));
    }
}
