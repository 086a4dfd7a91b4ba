/*
 * Loads the game's real sound files and checks them in two ways: by measuring their decoded
 * samples and by playing them. The first class renders clips through a headless host with offline
 * audio, and sends orders and hover requests to the game's audio through an AudioRig. The second
 * class measures combat clips: Mono decodes one and checks its format, Power gives the energy at a
 * single frequency, and Centre combines 48 such powers into one pitch. ShippedSounds supplies the
 * folder, the lists of names, the samples and the RMS level to both.
 */
using Corvel.Engine;
using Corvel.Game.Audio;
using Xunit.Abstractions;

namespace Corvel.Game.Tests.Audio;

/// <summary>The game's own clips and music, loaded through the game's resource path.</summary>
public sealed class ShippedSoundTests
{
    public static TheoryData<string, float, float> Clips()
    {
        var data = new TheoryData<string, float, float>();
        foreach (var (path, shortest, longest) in ShippedSounds.All()) data.Add(path, shortest, longest);
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryClipLoadsSoundsAndPlaysAtItsOwnLength(string path, float shortest, float longest)
    {
        var clip = OptionalClip.Load(new Resources(ShippedSounds.Folder), path);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, shortest, longest);
        var level = ShippedSounds.RmsDb(ShippedSounds.Samples(clip));
        Assert.True(level > -40, $"{path} is nearly silent: {level:F1} dBFS");

        // With offline output the test pulls the frames itself through Render, so how far the clip
        // has played follows from the frames requested and not from real time.
        using var host = new HeadlessHost(new HostSettings
        {
            InMemoryPreferences = true,
            Audio = new AudioSettings { Output = AudioOutput.Offline, SampleRate = 22050 },
        });
        host.Scene.CreateObject("Ears").AddComponent<AudioListener>();
        var source = host.Scene.CreateObject("Player").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        // A step of zero seconds runs a frame without adding game time.
        host.Step(0f);
        // Two interleaved channels of 2205 frames, which is 0.1 s at 22050 Hz.
        var buffer = new float[2 * 2205];
        var frames = (long)Math.Round(clip.Length * 22050) - 220;   // 10 ms short of its end
        double sum = 0;
        // A clip of 1 s has 21830 frames to render: nine full blocks make 19845, and the last
        // block is cut to 1985 so that rendering stops exactly 10 ms before the end.
        for (long done = 0; done < frames; done += buffer.Length / 2)
        {
            var part = buffer.AsSpan(0, 2 * (int)Math.Min(buffer.Length / 2, frames - done));
            host.Audio.Render(part);
            foreach (var s in part) sum += (double)s * s;
        }
        host.Step(0f);
        Assert.True(source.IsPlaying, $"{path} ended before its length");
        Assert.True(sum > 0, $"{path} played silence");
        // 441 frames are 20 ms, which carries playback from 10 ms before the end to about 10 ms
        // after it. Together the two IsPlaying checks pin the end to within 10 ms either way.
        host.Audio.Render(buffer.AsSpan(0, 2 * 441));
        host.Step(0f);
        Assert.False(source.IsPlaying, $"{path} played past its length");
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Exploration")]
    [InlineData("Combat")]
    [InlineData("Intense")]
    [InlineData("Victory")]
    public void EachMusicLoopJoinsItsEndToItsStartWithoutAClick(string track)
    {
        var clip = new Resources(ShippedSounds.Folder).Load<AudioClip>("Audio/Music/Music_" + track)!;
        var s = ShippedSounds.Samples(clip);
        var c = clip.Channels;
        var n = clip.Samples;
        const int near = 256;
        for (var ch = 0; ch < c; ch++)
        {
            double steps = 0;
            // Samples are interleaved, so frame i of channel ch is at i * c + ch. Each of the two
            // loops adds 255 steps between neighbouring frames, one at the end and one at the
            // start, hence the division by 510. The seam itself is in neither sum.
            for (var i = n - near; i < n - 1; i++) steps += Math.Abs(s[(i + 1) * c + ch] - s[i * c + ch]);
            for (var i = 0; i < near - 1; i++) steps += Math.Abs(s[(i + 1) * c + ch] - s[i * c + ch]);
            var mean = steps / (2 * (near - 1));
            // The step heard when the loop wraps, from the channel's last frame to its first. It
            // may be no larger than an ordinary step nearby.
            var jump = Math.Abs(s[ch] - s[(n - 1) * c + ch]);
            Assert.True(jump <= mean, $"{track}, channel {ch}: the seam jumps {jump:F5}, the mean step near it is {mean:F5}");
        }
    }

    [Fact]
    public void TheFiveTracksAreWithinThreeDecibelsOfEachOther()
    {
        var resources = new Resources(ShippedSounds.Folder);
        var levels = ShippedSounds.Music.ToDictionary(m => m, m => ShippedSounds.RmsDb(ShippedSounds.Samples(resources.Load<AudioClip>("Audio/Music/Music_" + m)!)));
        // Loudest minus quietest: if this is within 3 dB, so is every pair.
        var spread = levels.Values.Max() - levels.Values.Min();
        Assert.True(spread <= 3, "integrated RMS: " + string.Join(", ", levels.Select(l => $"{l.Key} {l.Value:F1} dBFS")));
    }

    [Fact]
    public void EveryAcceptedOrdersLineIsItsOwnAndAnActionWithoutOneSpeaksTheConfirmation()
    {
        using var rig = new AudioRig(folder: ShippedSounds.Folder);
        // cancel_train is added as the action that has no line of its own and must fall back to
        // command_confirm_en.
        foreach (var action in ShippedSounds.CommandActions.Append("cancel_train"))
        {
            rig.Played.Clear();
            rig.Audio.PlayCommandVoice(action, false);
            var line = Assert.Single(rig.Played).Clip;
            Assert.Equal((action == "cancel_train" ? "command_confirm" : action) + "_en", line.Name);
            Assert.Equal("Audio/Voice/Commands/" + line.Name, line.ResourcePath);
            // Command lines have a cooldown of 0.65 s, so without this wait the next action would
            // play nothing and Assert.Single would fail.
            rig.Wait(0.7f);
        }
    }

    [Fact]
    public void TheHoverSoundIsHeardAtMostOnceInFiftyFiveThousandths()
    {
        using var rig = new AudioRig(folder: ShippedSounds.Folder);
        // The request at 0.04 s is still inside the limit of 0.055 s, so 0.06 s is the first to
        // pass after the one at 0. A fifth sound would need a request at 0.24 s, but the last one
        // comes at 0.22 s.
        for (var i = 0; i < 12; i++)
        {
            rig.Audio.PlayUiHover(false);
            rig.Wait(0.02f);
        }
        // 0.24 s of requests every 0.02 s: at 0, 0.06, 0.12, 0.18.
        Assert.Equal(4, rig.Played.Count(p => p.Clip.Name == "ui_hover"));
    }
}

/// <summary>The combat clips the generator made: designed weapon sounds, each of its own kind.</summary>
public sealed class CombatClipTests(ITestOutputHelper output)
{
    static readonly Resources Shipped = new(ShippedSounds.Folder);

    /// <summary>
    /// Throws when the clip is missing. The format check matters to the callers: Power has 44100 Hz
    /// built in, and the tests treat an array index as a point in time, which holds only for one
    /// channel.
    /// </summary>
    static float[] Mono(string name)
    {
        var clip = OptionalClip.Load(Shipped, "Audio/Combat/" + name) ?? throw new InvalidOperationException("no clip " + name);
        Assert.Equal((1, 44100), (clip.Channels, clip.Frequency));
        return ShippedSounds.Samples(clip);
    }

    /// <summary>The power of the samples at the frequency (Goertzel), over the whole clip.</summary>
    static double Power(float[] s, double frequency)
    {
        // The recurrence needs just this one coefficient for each frequency; a holds the newest
        // state and b the one before it.
        var k = 2 * Math.Cos(2 * Math.PI * frequency / 44100);
        double a = 0, b = 0;
        foreach (var x in s)
        {
            var c = x + k * a - b;
            b = a;
            a = c;
        }
        // The squared magnitude comes straight from the last two states, with no complex
        // arithmetic. An empty array would give 0 / 0, which is NaN.
        return (a * a + b * b - k * a * b) / s.Length;
    }

    /// <summary>The clip's spectral centre (Hz): the power-weighted mean of 48 frequencies spaced evenly in pitch from 40 Hz to 16 kHz.</summary>
    static double Centre(float[] s)
    {
        double sum = 0, weighted = 0;
        for (var i = 0; i < 48; i++)
        {
            // Equal ratios between neighbours: i = 0 gives 40 Hz, i = 1 about 45.4 Hz and i = 47
            // gives 16000 Hz.
            var f = 40 * Math.Pow(400, i / 47.0);
            var p = Power(s, f);
            sum += p;
            // Averaging the logarithm makes the centre a geometric mean: equal power at 100 Hz and
            // 400 Hz gives 200 Hz, not 250 Hz.
            weighted += p * Math.Log2(f);
        }
        return Math.Pow(2, weighted / sum);
    }

    [Fact]
    public void EachCombatClipStartsWithItsTransientHoldsNoHighBandAndEndsInSilence()
    {
        foreach (var name in ShippedSounds.Combat)
        {
            var s = Mono(name);
            var peak = s.Max(MathF.Abs);
            var peakAt = Array.FindIndex(s, x => MathF.Abs(x) == peak);
            // Eight probes from 9000 to 19500 Hz. Both this and the next line are means per probe,
            // so 8 probes can be compared with 48.
            var high = Enumerable.Range(0, 8).Select(i => Power(s, 9000 + 1500 * i)).Sum() / 8;
            var all = Enumerable.Range(0, 48).Select(i => Power(s, 40 * Math.Pow(400, i / 47.0))).Sum() / 48;
            var highDb = 10 * Math.Log10(high / all);
            // Level of the last twentieth relative to the whole clip; -20 dB means a tenth of its
            // amplitude.
            var tailDb = ShippedSounds.RmsDb(s.AsSpan(s.Length - s.Length / 20)) - ShippedSounds.RmsDb(s);
            // Written before the loop clip is skipped, so its figures are reported too.
            output.WriteLine($"{name}: {s.Length / 44100.0:F2} s, peak at {peakAt / 44.1:F0} ms, 9-20 kHz {highDb:F0} dB, last 5 % {tailDb:F0} dB, centre {Centre(s):F0} Hz");
            if (name == "missile_flight_loop") continue;   // a loop: steady, no transient, no tail
            Assert.True(peakAt < 0.1 * 44100, $"{name} peaks {peakAt / 44.1:F0} ms in: no leading transient");
            Assert.True(tailDb < -20, $"{name}'s last twentieth is only {-tailDb:F0} dB under the whole: a long tail");
            Assert.True(highDb < -40, $"{name} has energy above 9 kHz {highDb:F0} dB under its spectrum");
        }
    }

    [Fact]
    public void TheMissileFlightLoopJoinsItsEndToItsStartWithoutAClick()
    {
        var s = Mono("missile_flight_loop");
        const int near = 256;
        double steps = 0;
        for (var i = s.Length - near; i < s.Length - 1; i++) steps += Math.Abs(s[i + 1] - s[i]);
        for (var i = 0; i < near - 1; i++) steps += Math.Abs(s[i + 1] - s[i]);
        var mean = steps / (2 * (near - 1));
        var jump = Math.Abs(s[0] - s[^1]);
        // Twice the mean step is allowed here, where the music loops are held to the mean itself.
        Assert.True(jump <= 2 * mean, $"the seam jumps {jump:F5}, the mean step near it is {mean:F5}");
    }

    [Fact]
    public void EveryTwoCombatClipsDifferInLengthOrInTheirSpectralCentre()
    {
        var clips = ShippedSounds.Combat.ToDictionary(n => n, n => Mono(n));
        var centres = clips.ToDictionary(c => c.Key, c => Centre(c.Value));
        foreach (var a in ShippedSounds.Combat)
        {
            // The ordinal comparison takes each pair once and never sets a clip against itself.
            foreach (var b in ShippedSounds.Combat.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                // The absolute logarithm of the ratio is the same whichever clip comes first. A
                // limit of 0.15 is a ratio of about 1.16, so 1.0 s against 1.2 s (0.18) counts as
                // different.
                var length = Math.Abs(Math.Log((double)clips[a].Length / clips[b].Length));
                var centre = Math.Abs(Math.Log(centres[a] / centres[b]));
                Assert.True(length > 0.15 || centre > 0.15,
                    $"{a} and {b} are alike: {clips[a].Length / 44100.0:F2} s and {clips[b].Length / 44100.0:F2} s, centres {centres[a]:F0} and {centres[b]:F0} Hz");
            }
        }
    }
}
