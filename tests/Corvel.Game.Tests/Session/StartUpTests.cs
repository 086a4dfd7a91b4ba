/*
 * Starts whole sessions through SessionHost and checks the state they reach: the objects they
 * create, the command-line options, the stored language, the mobile screen settings and the
 * clean-up on destroy. Options and preferences are handed to the host's constructor because they
 * are read during start-up, so the tests look only at the results.
 */
using Corvel.Engine;
using Corvel.Game.Audio;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

[Collection(StaticServicesCollection.Name)]
public sealed class StartUpTests
{
    [Fact]
    public void After_the_first_frame_the_session_holds_its_view_audio_listener_and_interface()
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        SceneObject root = session.SceneObject;
        Assert.Equal(Program.SessionObjectName, root.Name);
        // The arrays are compared in order, so the view, the tactical audio and the music must
        // also be created in this sequence.
        Assert.Equal(
            new[] { BattleSession.ViewObjectName, BattleSession.TacticalAudioName, BattleSession.BackgroundMusicName },
            root.Children.Select(c => c.Name).ToArray());
        Assert.Same(session.View, root.FindChild(BattleSession.ViewObjectName)!.GetComponent<BattleView>());
        Assert.NotNull(root.FindChild(BattleSession.TacticalAudioName)!.GetComponent<TacticalAudio>());
        Assert.NotNull(root.FindChild(BattleSession.BackgroundMusicName)!.GetComponent<BackgroundMusic>());
        AudioListener? listener = session.View!.Camera.SceneObject.GetComponent<AudioListener>();
        Assert.True(listener is { Enabled: true });
        Assert.Same(session, root.GetComponent<BattleHud>()!.Session);
        // The session begins with entity 1 selected, and the next assertion shows that this is the
        // headquarters.
        Assert.Equal(new[] { 1 }, session.Selected.ToArray());
        Assert.Equal("hq", session.World!.Get(1)!.definition.id);
        // One assertion covers three flags: it fails if the session is already playing, loading or
        // in test mode.
        Assert.False(session.Playing || session.Loading || session.TestMode);
        Assert.Equal(0, s.Host.Time.VSyncCount);
        Assert.Equal(60, s.Host.Time.TargetFrameRate);
        Assert.Equal(2, s.Host.Quality.Level);
    }

    /// <summary>
    /// The option name is matched with its case, so "-harnessscenario" is ignored, and an option at
    /// the end of the line with no value after it does not count.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-harnessScenario", "smoke.json" }, true)]
    [InlineData(new[] { "-language", "en", "-harnessScenario" }, false)]
    [InlineData(new[] { "-harnessscenario", "smoke.json" }, false)]
    [InlineData(new string[0], false)]
    public void Test_mode_is_entered_exactly_when_the_scenario_option_has_a_value(string[] args, bool testMode)
    {
        using var s = new SessionHost(args);
        Assert.Equal(testMode, s.Session.TestMode);
        Assert.Equal(testMode, s.Session.SceneObject.GetComponent<Corvel.Game.Testing.HarnessDriver>() != null);
    }

    /// <summary>
    /// An unsupported code such as "de" gives Vietnamese and does not fall back to the stored "en",
    /// whereas an option without a value is ignored and the stored choice holds.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-language", "en" }, "vi", "en")]
    [InlineData(new string[0], "en", "en")]
    [InlineData(new[] { "-language", "de" }, "en", "vi")]
    [InlineData(new[] { "-language" }, "en", "en")]
    public void The_language_option_overrides_the_stored_choice_for_this_run_only(string[] args, string stored, string code)
    {
        // The preference is written by the callback before the session starts. It is read again at
        // the end to show that the option did not overwrite it.
        using var s = new SessionHost(args, p => p.SetString(Language.Preference, stored));
        Assert.Equal(code, Language.Code);
        Assert.Equal(stored, s.Host.Preferences.GetString(Language.Preference));
    }

    [Fact]
    public void The_movement_test_option_loads_the_standard_battle_at_once_and_opens_the_match_settings_once()
    {
        using var s = new SessionHost(["-openMovementTestPanel", "1"]);
        Assert.True(s.Session.Loading);
        // Loading takes several frames, so the test steps until play begins before it looks at the
        // settings panel.
        s.StepUntil(() => s.Session.Playing);
        Assert.True(s.Session.ShowMatchSettings);
        // The panel is closed by hand before the second match, so finding it open afterwards could
        // only mean that the option had been applied again.
        s.Session.ShowMatchSettings = false;
        s.Session.ReturnToMenu();
        s.Play();
        Assert.False(s.Session.ShowMatchSettings);
    }

    [Fact]
    public void A_mobile_platform_keeps_the_screen_awake_in_landscape()
    {
        using var s = new SessionHost(mobile: true);
        Screen screen = s.Host.Screen;
        Assert.Equal(Screen.NeverSleep, screen.SleepTimeout);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.False(screen.AutorotateToPortrait || screen.AutorotateToPortraitUpsideDown);
        // Both landscape directions stay allowed while both portrait ones are off, so the device
        // can be turned round but not upright.
        Assert.True(screen.AutorotateToLandscapeLeft && screen.AutorotateToLandscapeRight);
        Assert.True(s.Host.Input.TouchDrivesMouse);
    }

    [Fact]
    public void Destroying_the_session_takes_its_audio_objects_and_view_with_it()
    {
        using var s = new SessionHost();
        SceneObject root = s.Session.SceneObject;
        root.Destroy();
        s.Step();
        // The three objects were children of the session's root. Looking among the scene's roots
        // shows that none of them was left behind as a root of its own.
        Assert.DoesNotContain(s.Host.Scene.Roots, r => !r.IsDestroyed && r.Name is BattleSession.TacticalAudioName or BattleSession.BackgroundMusicName or BattleSession.ViewObjectName);
        Assert.True(root.IsDestroyed);
    }
}
