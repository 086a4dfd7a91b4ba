using Corvel.Engine;
using Corvel.Game.Audio;
using Xunit.Abstractions;

namespace Corvel.Game.Tests.Audio;

/// <summary>
/// The 50 v 50 static fight rendered offline through the game's clips, buses and limiter: a bed
/// under the voice lines, band-limited, with every order's line and confirmation heard.
/// </summary>
public sealed class BattleMixTests(ITestOutputHelper output)
{
    const int Seconds = 24;
    const int Frames = (int)(Seconds / BattleMix.FrameSeconds);
    // The middle of the fight, where its loudest part lies.
    const int LineFrame = 240;

    void Report(string line)
    {
        output.WriteLine(line);
        File.AppendAllText(Path.Combine(Worlds.OutFolder, "battle-mix.txt"), line + Environment.NewLine);
    }

    [Fact]
    public void TheFightSumsToABedAtMostMinusEighteenDecibelsWithItsBandAboveTenKilohertzTwentyTwoUnder()
    {
        using var battle = new BattleMix();
        var mix = battle.Render(Frames);
        var window = 8 * BattleMix.Rate;
        var start = BattleMix.Loudest(mix, window);
        var level = BattleMix.RmsDb(mix, start, start + window);
        var high = BattleMix.RmsDb(BattleMix.HighPass(mix, 10000), start, start + window);
        var fullScale = battle.Mixer.FullScaleSamples;
        // The same fight without the master limiter: how much of it the limiter would have had to turn down.
        float[] open;
        using (var unlimited = new BattleMix(limiter: false)) open = unlimited.Render(Frames);
        var over = open.Count(s => MathF.Abs(s) > 0.944f);
        for (var s = 0; (s + 2) * BattleMix.Rate * 2 <= mix.Length; s += 2) output.WriteLine($"  {s} s: {BattleMix.RmsDb(mix, s * BattleMix.Rate, (s + 2) * BattleMix.Rate):F1} dBFS");
        Report($"50 v 50 fight, {Seconds} s, {battle.Events} events: loudest 8 s (from {start / (double)BattleMix.Rate:F1} s) {level:F1} dBFS RMS,"
            + $" above 10 kHz {high:F1} dBFS ({level - high:F1} dB under the whole), {fullScale} samples at full scale;"
            + $" without the limiter {over} samples ({100.0 * over / open.Length:F4} %) over its ceiling");
        Assert.True(battle.Events > 500, $"only {battle.Events} events: the fixture no longer fights");
        Assert.True(level > -40, $"the fight is nearly silent: {level:F1} dBFS");
        Assert.True(level <= -18, $"the loudest 8 s of the fight are {level:F1} dBFS RMS, over −18");
        Assert.True(level - high >= 22, $"the band above 10 kHz is only {level - high:F1} dB under the whole");
        // The limiter is the last guard, not the level control: the levels alone keep the mix under its ceiling.
        Assert.True(over < open.Length / 10000, $"{100.0 * over / open.Length:F3} % of the samples are over the limiter's ceiling without it");
    }

    /// <summary>
    /// The fight with a move order's line given in its middle, the same fight without it, and the
    /// line alone: the fight with the line less the line alone is the bed under it.
    /// </summary>
    [Fact]
    public void AMoveOrdersLineGivenMidFightIsAtLeastSixDecibelsAboveTheBedWhileItPlays()
    {
        var order = new Dictionary<int, Action<TacticalAudio>> { [LineFrame] = a => a.PlayCommandVoice("move", false) };
        float[] with, without, alone;
        float lineSeconds;
        using (var battle = new BattleMix())
        {
            with = battle.Render(LineFrame + 60, order);
            lineSeconds = battle.Played.Single(p => p.Clip.Name == "move_en").Clip.Length;
        }
        using (var battle = new BattleMix()) without = battle.Render(LineFrame + 60);
        using (var quiet = new BattleMix(fight: false, withMusic: false)) alone = quiet.Render(LineFrame + 60, order);
        var from = LineFrame * BattleMix.FrameSamples;
        var to = from + (int)(lineSeconds * BattleMix.Rate);
        var line = BattleMix.RmsDb(alone, from, to);
        var bed = BattleMix.RmsDb(BattleMix.Minus(with, alone), from, to);
        var open = BattleMix.RmsDb(without, from, to);
        Report($"move line mid-fight ({lineSeconds:F2} s): line {line:F1} dBFS, bed under it {bed:F1} dBFS ({line - bed:F1} dB under the line),"
            + $" the bed without the line {open:F1} dBFS");
        Assert.True(open > -45, $"the fight is nearly silent where the line plays: {open:F1} dBFS");
        Assert.True(line - bed >= 6, $"the line is only {line - bed:F1} dB above the bed");
        // The combat bus gives way under the line (the music, not ducked, stays in the bed).
        Assert.True(open - bed >= 4, $"the bed under the line is only {open - bed:F1} dB under the bed without it");
    }

    [Fact]
    public void NoOrdersLineOrConfirmationIsDroppedInTheFightAndCombatSoundsGiveWayInstead()
    {
        using var battle = new BattleMix();
        var orders = new Dictionary<int, Action<TacticalAudio>>();
        // An attack order every 0.7 s: its confirmation and its line.
        for (var f = 30; f < Frames; f += 21) orders[f] = a =>
        {
            a.PlayCommand(false);
            a.PlayCommandVoice("attack", false);
        };
        battle.Render(Frames, orders);
        var lines = battle.Played.Count(p => p.Kind == SoundKind.Voice && p.Clip.Name == "attack_en");
        var confirmations = battle.Played.Count(p => p.Kind == SoundKind.Interface);
        var droppedCombat = battle.Dropped.Count(p => p.Kind == SoundKind.Combat);
        Report($"{orders.Count} orders in the fight: {lines} lines and {confirmations} confirmations played,"
            + $" {battle.Dropped.Count(p => p.Kind != SoundKind.Combat)} dropped; {droppedCombat} combat sounds dropped and {battle.Audio.CombatSoundsCut} cut for them");
        Assert.True(droppedCombat > 0, "no combat sound was dropped: the fight no longer keeps all 18 voices busy");
        Assert.DoesNotContain(battle.Dropped, p => p.Kind != SoundKind.Combat);
        Assert.Equal(orders.Count, lines);
        Assert.Equal(orders.Count, confirmations);
    }
}

/// <summary>The combat sounds synthesised where their clips are missing: the shipped folder with its combat clips moved out.</summary>
public sealed class CombatFallbackTests : IDisposable
{
    readonly TempFolder copy = ShippedSounds.WithoutCombatClips();

    public void Dispose() => copy.Dispose();

    [Fact]
    public void WithTheCombatClipsMovedOutEveryCombatSoundIsSynthesisedAndPlays()
    {
        Assert.True(Directory.Exists(Path.Combine(ShippedSounds.Folder, "Audio", "Combat")), "the shipped folder holds no combat clips");
        Assert.False(Directory.Exists(Path.Combine(copy.Path, "Audio", "Combat")));
        using (var shipped = new AudioRig(folder: ShippedSounds.Folder))
            Assert.Equal(new[] { "bomber_release", "fighter_launch", "helicopter_launch" }, shipped.Audio.GeneratedClipNames.Order());
        using var rig = new AudioRig(folder: copy.Path);
        Assert.Equal(
            new[] { "armored_car_machine_gun", "bomb_impact", "bomber_release", "bulwark_shot", "destroyed", "fighter_launch", "heavy_impact",
                "helicopter_launch", "hq_shot", "impact", "missile_flight_loop", "missile_truck_launch", "turret_shot" },
            rig.Audio.GeneratedClipNames.Order());
        using var battle = new BattleMix(folder: copy.Path);
        var mix = battle.Render(60);
        Assert.Contains(battle.Played, p => p.Clip.Name == "armored_car_machine_gun");
        Assert.True(BattleMix.RmsDb(mix, 0, mix.Length / 2) > -40, "the synthesised fight is silent");
    }
}

/// <summary>The sounds always synthesised (from noise) are band-limited by the combat bus as they are mixed.</summary>
public sealed class CombatBandTests
{
    /// <summary>The helicopter's and the fighter's launch and the bomber's release, one after another, the band above 10 kHz against the whole, dB.</summary>
    static double HighBandUnder(bool lowPass)
    {
        using var rig = new AudioRig(output: AudioOutput.Offline, sampleRate: BattleMix.Rate, folder: ShippedSounds.Folder);
        rig.Host.Scene.CreateObject("Ears").AddComponent<AudioListener>();
        if (!lowPass) SoundBuses.For(rig.Host.Audio, SoundKind.Combat).LowPassHertz = 0f;
        var mix = new float[2 * BattleMix.Rate];
        var part = mix.Length / 3 / 2 * 2;
        var keys = new[] { "helicopter_launch", "fighter_launch", "bomber_release" };
        for (var i = 0; i < keys.Length; i++)
        {
            rig.Audio.Play(rig.Audio.CombatClip(keys[i]), new Vector3(6f, 0f, 30f), 0.72f, 0.92f + 0.018f * i, true);
            rig.Host.Step(0.2f);
            rig.Host.Audio.Render(mix.AsSpan(i * part, part));
        }
        var frames = mix.Length / 2;
        return BattleMix.RmsDb(mix, 0, frames) - BattleMix.RmsDb(BattleMix.HighPass(mix, 10000), 0, frames);
    }

    [Fact]
    public void TheSynthesisedLaunchesKeepTheirBandAboveTenKilohertzTwentyTwoDecibelsUnderTheWhole()
    {
        var open = HighBandUnder(lowPass: false);
        var limited = HighBandUnder(lowPass: true);
        Console.WriteLine($"launches: above 10 kHz {open:F1} dB under unfiltered, {limited:F1} dB through the combat bus");
        Assert.True(open < 15, $"unfiltered the launches' band above 10 kHz is already {open:F1} dB under: the case shows nothing");
        Assert.True(limited >= 22, $"through the combat bus the band above 10 kHz is only {limited:F1} dB under the whole (unfiltered {open:F1})");
    }
}
