/*
 * Exercises the playing side of TacticalAudio through an AudioRig, which records each sound that
 * got a voice in Played. SoundResources decides which clip paths exist, so a test can choose
 * between loaded clips, synthesised ones and silence. Several tests depend on time: voices become
 * free and cooldowns run out as rig.Wait or Host.Step moves the clock, and calls without a wait
 * between them fall at the same moment. The rest cover voice stealing, repeated initialisation and
 * teardown.
 */
using Corvel.Engine;
using Corvel.Game.Audio;

namespace Corvel.Game.Tests.Audio;

public class TacticalAudioTests
{
    /// <summary>
    /// With these paths present, neither armored_car_machine_gun nor missile_truck_launch is
    /// synthesised, although no path here bears those names. The launches of helicopter and fighter
    /// and the bomber's release have no file in this list and are still generated.
    /// </summary>
    static readonly string[] CombatClips =
    [
        "Audio/Combat/ranger_shot", "Audio/Combat/bulwark_shot", "Audio/Combat/turret_shot", "Audio/Combat/hq_shot",
        "Audio/Combat/missile_launch", "Audio/Combat/missile_flight_loop", "Audio/Combat/impact", "Audio/Combat/heavy_impact",
        "Audio/Combat/bomb_impact", "Audio/Combat/destroyed",
    ];

    [Fact]
    public void WithoutResourcesEveryCombatSoundAndTheConfirmationAreSynthesised()
    {
        using var rig = new AudioRig();
        // Both sides are sorted, so the order in which clips are generated does not matter.
        Assert.Equal(
            new[] { "command_confirm", "armored_car_machine_gun", "bulwark_shot", "turret_shot", "hq_shot", "missile_truck_launch", "helicopter_launch",
                "fighter_launch", "bomber_release", "missile_flight_loop", "impact", "heavy_impact", "bomb_impact", "destroyed" }.Order(),
            rig.Audio.GeneratedClipNames.Order());
    }

    [Fact]
    public void OnlyTheMissingClipsAreSynthesised()
    {
        using var rig = new AudioRig(new SoundResources([.. CombatClips, "Audio/UI/ui_confirm"]));
        Assert.Equal(new[] { "bomber_release", "fighter_launch", "helicopter_launch" }, rig.Audio.GeneratedClipNames.Order());
        // The same set without ui_confirm: the only change is that command_confirm is now
        // synthesised.
        using var partial = new AudioRig(new SoundResources([.. CombatClips]));
        Assert.Equal(new[] { "bomber_release", "command_confirm", "fighter_launch", "helicopter_launch" }, partial.Audio.GeneratedClipNames.Order());
    }

    [Fact]
    public void ABrokenClipIsLeftOutWithAWarningNamingIt()
    {
        var sounds = new SoundResources();
        Directory.CreateDirectory(Path.Combine(sounds.Root, "Audio", "Combat"));
        File.WriteAllText(Path.Combine(sounds.Root, "Audio", "Combat", "impact.wav"), "not a wave file");
        // The capture has to start before the rig is built, because the clips are loaded and the
        // warning is logged during its construction.
        using var log = Log.Capture();
        using var rig = new AudioRig(sounds);
        Assert.Contains("impact", rig.Audio.GeneratedClipNames);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Audio/Combat/impact", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutResourceClipsClicksAndErrorsSoundAndHoverAndVoicesStaySilent()
    {
        using var rig = new AudioRig();
        rig.Audio.PlayUiClick(false);
        rig.Audio.PlayUiError(false);
        rig.Audio.PlayUiHover(false);
        rig.Audio.PlayCommandVoice("attack", false);
        // Click and error both fall back to the synthesised confirmation. Hover and voice have no
        // fallback here and add nothing to the list.
        Assert.Equal(new[] { "command_confirm", "command_confirm" }, rig.PlayedNames);
        // Each sound's own volume is multiplied by 1.35: 0.34 gives 0.459 for the click and 0.28
        // gives 0.378 for the error, which is also pitched down to 0.82.
        Assert.Equal(0.34f * 1.35f, rig.Played[0].Volume, 5);
        Assert.Equal(0.28f * 1.35f, rig.Played[1].Volume, 5);
        Assert.Equal(0.82f, rig.Played[1].Pitch);
        Assert.All(rig.Played, p => Assert.False(p.Positional));
    }

    [Fact]
    public void InterfaceClipsPlayWhenPresentAndNothingPlaysMuted()
    {
        using var rig = new AudioRig(new SoundResources("Audio/UI/ui_click", "Audio/UI/ui_hover", "Audio/UI/ui_error", "Audio/Voice/Commands/attack_en"));
        // The muted calls come first on purpose. Hover and voice have cooldowns, and since the
        // same calls succeed unmuted at the same moment below, a muted call must not start one.
        rig.Audio.PlayUiClick(true);
        rig.Audio.PlayUiHover(true);
        rig.Audio.PlayUiError(true);
        rig.Audio.PlayCommand(true);
        rig.Audio.PlayCommandVoice("attack", true);
        Assert.Empty(rig.Played);
        rig.Audio.PlayUiClick(false);
        rig.Audio.PlayUiHover(false);
        rig.Audio.PlayUiError(false);
        rig.Audio.PlayCommand(false);
        rig.Audio.PlayCommandVoice("attack", false);
        // ui_confirm is not among the resources, so PlayCommand uses the synthesised
        // command_confirm.
        Assert.Equal(new[] { "ui_click", "ui_hover", "ui_error", "command_confirm", "attack_en" }, rig.PlayedNames);
        Assert.Equal(0.16f * 1.35f, rig.Played[1].Volume, 5);
        Assert.Equal(0.42f * 1.35f, rig.Played[3].Volume, 5);
        Assert.Equal(0.72f * 1.35f, rig.Played[4].Volume, 5);
    }

    [Fact]
    public void NineteenSoundsInOneFrameGiveEighteenVoicesAndTheNineteenthIsDropped()
    {
        using var rig = new AudioRig();
        Assert.Equal(8, rig.Audio.VoiceCount);
        // The pool starts with 8 voices and grows as long as none is free, up to 18. The
        // nineteenth click finds the pool full of interface sounds, and only combat sounds give up
        // their voice.
        for (var i = 0; i < 19; i++) rig.Audio.PlayUiClick(false);
        Assert.Equal(18, rig.Played.Count);
        Assert.Equal(Enumerable.Range(0, 18), rig.Played.Select(p => p.Voice));
        Assert.Equal(18, rig.Audio.VoiceCount);
        Assert.Equal("Battle voice 17", rig.Audio.SceneObject.Children.Single(c => c.Name == "Battle voice 17").Name);
        // 0.01 s is well within the 0.1 s of the clip, so the eighteen are still sounding.
        rig.Host.Step(0.01f);
        Assert.Equal(18, rig.Audio.SceneObject.Children.Count(c => c.Name.StartsWith("Battle voice", StringComparison.Ordinal) && c.GetComponent<AudioSource>()!.IsPlaying));
        // Once the confirmation (0.1 s) is over, the first voice is free again.
        rig.Wait(0.15f);
        // The search starts from the lowest index, so voice 0 is reused although the others are
        // free too.
        rig.Audio.PlayUiClick(false);
        Assert.Equal(0, rig.Played[^1].Voice);
    }

    /// <summary>
    /// All 18 voices busy with combat sounds of different lengths: a further combat sound is dropped,
    /// while an order's line, its confirmation and an interface sound each take the voice of the
    /// combat sound nearest its end, on their own buses.
    /// </summary>
    [Fact]
    public void WithEveryVoiceBusyACombatSoundIsDroppedAndAnOrdersLineAndConfirmationTakeTheCombatVoicesNearestTheirEnd()
    {
        using var rig = new AudioRig(new SoundResources("Audio/Voice/Commands/attack_en", "Audio/UI/ui_confirm", "Audio/UI/ui_click"));
        var dropped = new List<TacticalAudio.PlayedSound>();
        rig.Audio.Dropped = dropped.Add;
        // Voice i plays a combat sound of 1 + i/10 s, except voices 5 and 11, which play the shortest two.
        for (var i = 0; i < 18; i++)
        {
            // Voice 0 lasts 1.0 s, voice 1 lasts 1.1 s and so on up to 2.7 s for voice 17; voice
            // 11 gets 0.3 s and voice 5 gets 0.4 s.
            var seconds = i == 11 ? 0.3f : i == 5 ? 0.4f : 1f + i / 10f;
            rig.Audio.Play(new AudioClip("shot " + i, (int)(seconds * 22050)), Vector3.Zero, 1f, 1f, true);
        }
        rig.Audio.Play(new AudioClip("one shot too many", 2205), Vector3.Zero, 1f, 1f, true);
        Assert.Equal("one shot too many", Assert.Single(dropped).Clip.Name);

        rig.Audio.PlayCommandVoice("attack", false);
        rig.Audio.PlayCommand(false);
        rig.Audio.PlayUiClick(false);
        // Still only the one combat sound from before: the three feedback sounds were not dropped.
        Assert.Single(dropped);
        var feedback = rig.Played.Skip(18).ToList();
        Assert.Equal(new[] { "attack_en", "ui_confirm", "ui_click" }, feedback.Select(p => p.Clip.Name));
        // A voice that has been taken over no longer holds a combat sound, so the next request
        // moves on to the next shortest: 11 (0.3 s), then 5 (0.4 s), then 0 (1.0 s).
        Assert.Equal(new[] { 11, 5, 0 }, feedback.Select(p => p.Voice));
        Assert.Equal(new[] { SoundKind.Voice, SoundKind.Interface, SoundKind.Interface }, feedback.Select(p => p.Kind));
        Assert.Equal(3, rig.Audio.CombatSoundsCut);
        var voices = rig.Audio.SceneObject.Children.Where(c => c.Name.StartsWith("Battle voice", StringComparison.Ordinal))
            .Select(c => c.GetComponent<AudioSource>()!).ToList();
        Assert.Equal(SoundBuses.Voice, voices[11].Bus!.Name);
        Assert.Equal(SoundBuses.Interface, voices[5].Bus!.Name);
        // Voice 1 was not taken and stays on the combat bus, so a change of bus affects only the
        // stolen voice.
        Assert.Equal(SoundBuses.Combat, voices[1].Bus!.Name);
    }

    [Fact]
    public void AVoiceAtAVeryLowPitchStaysBusyForTheLengthOverATenth()
    {
        using var rig = new AudioRig();
        var clip = new AudioClip("tone", 2205);
        rig.Audio.Play(clip, Vector3.Zero, 1f, 0.05f, false);
        // The clip lasts 0.1 s, the pitch is counted as at least 0.1, and 0.02 s is added: 1.02 s.
        // Dividing by the real pitch of 0.05 would keep the voice busy for over 2 s.
        var busy = 0.1f / 0.1f + 0.02f;
        // At 0.97 s voice 0 is still busy, so the next sound goes to voice 1. The later wait leads
        // to 1.07 s, when voice 0 is free again.
        rig.Wait(busy - 0.05f);
        rig.Audio.Play(clip, Vector3.Zero, 1f, 1f, false);
        Assert.Equal(1, rig.Played[^1].Voice);
        rig.Wait(0.1f);
        rig.Audio.Play(clip, Vector3.Zero, 1f, 1f, false);
        Assert.Equal(0, rig.Played[^1].Voice);
    }

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.7f, 2)]
    public void CommandVoicesCoolDownForSixtyFiveHundredths(float apart, int lines)
    {
        using var rig = new AudioRig(new SoundResources("Audio/Voice/Commands/move_en", "Audio/Voice/Commands/command_confirm_en"));
        rig.Audio.PlayCommandVoice("move", false);
        rig.Wait(apart);
        rig.Audio.PlayCommandVoice("move", false);
        Assert.Equal(lines, rig.Played.Count);
    }

    [Theory]
    [InlineData("cancel_train", "command_confirm_en")]
    [InlineData("", "command_confirm_en")]
    [InlineData(null, "command_confirm_en")]
    [InlineData("move", "move_en")]
    public void ACommandWithoutALineOfItsOwnSpeaksTheConfirmationLine(string? action, string line)
    {
        // Null, an empty string and an unknown action are all accepted and lead to the same line.
        using var rig = new AudioRig(new SoundResources("Audio/Voice/Commands/move_en", "Audio/Voice/Commands/command_confirm_en"));
        rig.Audio.PlayCommandVoice(action, false);
        Assert.Equal(line, Assert.Single(rig.Played).Clip.Name);
    }

    [Fact]
    public void HoverSoundsAreLimitedToOneInFiftyFiveThousandths()
    {
        using var rig = new AudioRig(new SoundResources("Audio/UI/ui_hover"));
        rig.Audio.PlayUiHover(false);
        rig.Audio.PlayUiHover(false);
        rig.Wait(0.03f);
        // Refused, being only 0.03 s after the first. A refusal does not restart the limit:
        // otherwise the request at 0.06 s would be refused as well and the count would be 1.
        rig.Audio.PlayUiHover(false);
        rig.Wait(0.03f);
        rig.Audio.PlayUiHover(false);
        Assert.Equal(2, rig.Played.Count);
    }

    [Fact]
    public void InitializeRunsOnceAndSetsTheListenerUp()
    {
        using var rig = new AudioRig();
        // Changed after the rig has already initialised the audio, so a second run that set things
        // up again would show in the volume or in the number of voices.
        rig.Host.Audio.Volume = 0.3f;
        rig.Host.Audio.Paused = true;
        rig.Audio.Initialize();
        Assert.Equal(8, rig.Audio.VoiceCount);
        Assert.Equal(0.3f, rig.Host.Audio.Volume);
        var pool = rig.Audio.SceneObject.Children.Where(c => c.Name.StartsWith("Missile flight pool ", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, pool.Count);
        // The six pooled flight objects exist from the start but stay inactive until needed.
        Assert.All(pool, p => Assert.False(p.ActiveSelf));
        var voice = rig.Audio.SceneObject.FindChild("Battle voice 0")!.GetComponent<AudioSource>()!;
        Assert.Equal((0.25f, 8f, 180f, true), (voice.SpatialBlend, voice.MinDistance, voice.MaxDistance, voice.IgnoreListenerPause));
    }

    [Fact]
    public void TeardownDestroysTheVoicesAndTheSynthesisedClips()
    {
        using var rig = new AudioRig();
        rig.Audio.PlayUiClick(false);
        // Without resources the click plays a synthesised clip. The reference is taken now because
        // the voices are about to be destroyed.
        var clip = rig.Played[0].Clip;
        rig.Audio.SceneObject.Destroy();
        // One frame runs before the check, so teardown may finish during the step and need not be
        // immediate.
        rig.Host.Step();
        Assert.True(clip.IsDestroyed);
    }
}
