/*
 * Opens the camera tuner in a running match and works it by presses placed from the top of its
 * frame. OpenTuner brings the view to known values, Press clicks, and the tests compare the view's
 * values, the session notice or the stored preferences. A nudge changes the view at once, but the
 * preset is stored on closing, under separate keys for the two view modes. The last tests cover
 * the tuner's surroundings: the battlefield beneath it, the minimap and the match settings.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>The camera tuner: its texts per view mode, its nudge steps, reset and closing.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class CameraTunerTests : HudTest
{
    BattleView View => f.Session.View!;

    /// <summary>The top of the tuner's frame; the presses below are placed from it.</summary>
    static float Top => BattleHud.CameraTunerFrame.Y;

    void OpenTuner(BattleView.CameraViewMode mode)
    {
        // The mode is switched before the values are set, so whatever the switch does to them is
        // overwritten and the tests start from 50, 10, 20 and 40.
        if (View.ViewMode != mode) View.SetCameraViewMode(mode);
        View.Pitch = 50f;
        View.Yaw = 10f;
        View.Zoom = 20f;
        View.FieldOfView = 40f;
        View.UpdateCamera();
        View.OpenCameraTuner();
        f.Host.Step();
    }

    void Press(float x, float y) => f.ClickMatch(x, y);

    [Theory]
    [InlineData(BattleView.CameraViewMode.AerialPerspective, "en", "AERIAL PERSPECTIVE  /  TUNER",
        "PROJECTION: PERSPECTIVE   |   Saved separately   |   Normal play zoom ≤ 28", "PITCH  60.0°    YAW  -12.5°    ZOOM  21.0    FOV  35.0°")]
    [InlineData(BattleView.CameraViewMode.FixedRts, "en", "FIXED RTS  /  TUNER",
        "PROJECTION: ORTHOGRAPHIC   |   Saved separately   |   Normal play zoom ≤ 28", "PITCH  60.0°    YAW  -12.5°    ZOOM  21.0    FOV  —")]
    [InlineData(BattleView.CameraViewMode.FixedRts, "vi", "RTS CỐ ĐỊNH  /  HIỆU CHỈNH",
        "CHIẾU: ORTHOGRAPHIC   |   Lưu riêng   |   Zoom chơi thường ≤ 28", "PITCH  60.0°    YAW  -12.5°    ZOOM  21.0    FOV  —")]
    public void The_texts_follow_the_view_mode(BattleView.CameraViewMode mode, string language, string title, string projection, string values)
    {
        Language.Select(language);
        // The texts are built from the view alone, so no frame is stepped. In the fixed mode a
        // dash replaces the field of view, although 35 is set, because an orthographic projection
        // has none.
        View.ViewMode = mode;
        View.Pitch = 60f;
        View.Yaw = -12.5f;
        View.Zoom = 21f;
        View.FieldOfView = 35f;
        Assert.Equal((title, projection, values), BattleHud.CameraTunerTexts(View));
    }

    /// <summary>
    /// In each row the minus button is at x = 70 and the plus at 150; the rows for pitch, yaw, zoom
    /// and field of view are 36 apart. One press one way and two the other must end one step beyond
    /// the start: pitch, with a step of 2, goes 50, 52, 50, 48. Yaw steps by 3, zoom by 1 and field
    /// of view by 2.
    /// </summary>
    [Fact]
    public void Each_button_nudges_its_value_by_one_step()
    {
        OpenTuner(BattleView.CameraViewMode.AerialPerspective);
        Assert.NotNull(f.TextDraw("AERIAL PERSPECTIVE  /  TUNER"));
        Press(150f, Top + 109f);
        Assert.Equal(52f, View.Pitch, 3);
        Press(70f, Top + 109f);
        Press(70f, Top + 109f);
        Assert.Equal(48f, View.Pitch, 3);
        Press(70f, Top + 145f);
        Assert.Equal(7f, View.Yaw, 3);
        Press(150f, Top + 145f);
        Press(150f, Top + 145f);
        Assert.Equal(13f, View.Yaw, 3);
        Press(150f, Top + 181f);
        Assert.Equal(21f, View.Zoom, 3);
        Press(70f, Top + 181f);
        Press(70f, Top + 181f);
        Assert.Equal(19f, View.Zoom, 3);
        Press(150f, Top + 217f);
        Assert.Equal(42f, View.FieldOfView, 3);
        Press(70f, Top + 217f);
        Press(70f, Top + 217f);
        Assert.Equal(38f, View.FieldOfView, 3);
        Assert.NotNull(f.TextDraw("Perspective width; lower = closer to a rectangle"));
    }

    [Fact]
    public void In_the_fixed_mode_the_field_of_view_cannot_be_changed_and_pitch_stops_at_its_limit()
    {
        OpenTuner(BattleView.CameraViewMode.FixedRts);
        var fov = View.FieldOfView;
        Press(150f, Top + 217f);
        Press(70f, Top + 217f);
        Assert.Equal(fov, View.FieldOfView);
        Assert.NotNull(f.TextDraw("Not used by Orthographic"));

        View.Pitch = 78f;
        View.UpdateCamera();
        // A step of 2 would give 80, but 78 is the upper limit, so the press changes nothing.
        Press(150f, Top + 109f);
        Assert.Equal(78f, View.Pitch);
        f.Host.Step();
        Assert.StartsWith("PITCH  78.0°", f.Texts.First(t => t.StartsWith("PITCH  ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Reset_says_which_defaults_in_both_languages_and_closing_stores_the_preset()
    {
        Language.Select("vi");
        OpenTuner(BattleView.CameraViewMode.AerialPerspective);
        Press(100f, Top + 264f);
        // The notice is held in English even while Vietnamese is selected.
        Assert.Equal("Camera reset to AERIAL defaults.", f.Session.Notice);
        Assert.Equal(BattleView.DefaultPitch, View.Pitch);

        Language.Select("en");
        // Changed after the reset, so closing must store the present pitch and not the one the
        // reset gave.
        View.Pitch = 55f;
        f.Host.Step();
        Press(245f, Top + 264f);
        Assert.False(View.CameraTunerOpen);
        Assert.Equal("Camera tuning closed.", f.Session.Notice);
        Assert.Equal(55f, f.Host.Preferences.GetFloat(BattleView.AerialPitchKey), 3);

        OpenTuner(BattleView.CameraViewMode.FixedRts);
        Press(100f, Top + 264f);
        Assert.Equal("Camera reset to RTS defaults.", f.Session.Notice);
        // A second way to close, by a button near the top of the frame instead of the one beside
        // reset.
        Press(595f, Top + 25f);
        Assert.False(View.CameraTunerOpen);
    }

    [Theory]
    [InlineData(BattleView.CameraViewMode.AerialPerspective)]
    [InlineData(BattleView.CameraViewMode.FixedRts)]
    public void Escape_closes_the_tuner_and_stores_the_preset_without_pausing_then_a_second_Escape_pauses(BattleView.CameraViewMode mode)
    {
        OpenTuner(mode);
        Press(150f, Top + 109f);
        Press(150f, Top + 145f);
        var (pitch, yaw) = (View.Pitch, View.Yaw);
        var (pitchKey, yawKey) = mode == BattleView.CameraViewMode.AerialPerspective
            ? (BattleView.AerialPitchKey, BattleView.AerialYawKey)
            : (BattleView.FixedPitchKey, BattleView.FixedYawKey);
        // Shows that the nudges are not stored yet, so the values found later were written by
        // closing. The fallback of -1 stands for a key never written and cannot equal the nudged
        // pitch.
        Assert.NotEqual(pitch, f.Host.Preferences.GetFloat(pitchKey, -1f));

        f.Host.Input.Script.Tap(KeyCode.Escape);
        f.Host.Step();
        Assert.False(View.CameraTunerOpen);
        // The tuner uses up this Escape, so the same key press must not pause as well.
        Assert.False(f.Session.Paused);
        Assert.Equal(pitch, f.Host.Preferences.GetFloat(pitchKey, -1f), 3);
        Assert.Equal(yaw, f.Host.Preferences.GetFloat(yawKey, -1f), 3);
        // One more frame, drawn with the tuner closed from its start, before its title is looked
        // for.
        f.Host.Step();
        Assert.Null(f.TextDraw(BattleHud.CameraTunerTexts(View).Title));

        f.Host.Input.Script.Tap(KeyCode.Escape);
        f.Host.Step();
        Assert.True(f.Session.Paused);
    }

    [Fact]
    public void The_frame_belongs_to_the_interface_and_a_click_on_it_leaves_the_battlefield_alone()
    {
        OpenTuner(BattleView.CameraViewMode.AerialPerspective);
        var unit = f.Session.World!.Entities.First(e => e.team == 0 && !e.definition.Building);
        f.Session.Selected.Clear();
        f.Session.Selected.Add(unit.id);
        // This point lies below the button row at 264 but still on the frame, so it hits none of
        // the buttons used above. OverUI needs input coordinates, hence the conversion by way of
        // screen pixels.
        var inside = f.Input(f.MatchPixels(500f, Top + 285f));
        Assert.True(f.Session.OverUI(inside));
        var focus = View.Focus;
        var (pitch, yaw) = (View.Pitch, View.Yaw);
        f.ClickMatch(500f, Top + 285f);
        Assert.Equal([unit.id], f.Session.Selection());
        Assert.Equal(focus, View.Focus);
        Assert.Equal((pitch, yaw), (View.Pitch, View.Yaw));
        Assert.True(View.CameraTunerOpen);
    }

    [Fact]
    public void The_tuner_leaves_the_minimap_whole_and_a_press_anywhere_on_the_minimap_moves_the_camera()
    {
        OpenTuner(BattleView.CameraViewMode.AerialPerspective);
        Assert.False(BattleHud.CameraTunerFrame.Overlaps(BattleHud.MinimapFrame));
        // The lowest row of the minimap, where the tuner once lay over it, still moves the camera.
        foreach (var y in new[] { 100f, 190f, 205f })
        {
            // Read again on each pass, as every press must move the camera from where the last one
            // left it; x shifts with y (125, 147.5, 151.25), so the points differ.
            var focus = View.Focus;
            f.ClickMatch(100f + y / 4f, y);
            Assert.NotEqual(focus, View.Focus);
        }
        Assert.True(View.CameraTunerOpen);
    }

    [Fact]
    public void The_tuner_is_not_drawn_while_the_match_settings_are_shown()
    {
        OpenTuner(BattleView.CameraViewMode.AerialPerspective);
        f.Session.ShowMatchSettings = true;
        f.Host.Step();
        Assert.Null(f.TextDraw("AERIAL PERSPECTIVE  /  TUNER"));
        // Only the drawing stops; the tuner stays open.
        Assert.True(View.CameraTunerOpen);
    }
}
