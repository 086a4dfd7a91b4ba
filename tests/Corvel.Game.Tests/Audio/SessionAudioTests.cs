/*
 * Drives the sound and music components through a whole battle session, built by SessionHost,
 * rather than calling them on a rig. The first two tests find the components by their scene object
 * names or through the session, and collect sounds through the Played callback. The third renders
 * the mix offline in step with the session's frames, noting when tracks and sources change, then
 * recovers each track's gain from the mix with Fit. The class sits in a shared xUnit collection,
 * so it does not run in parallel with other classes of that collection.
 */
using Corvel.Engine;
using Corvel.Game.Audio;
using Corvel.Simulation;
using Track = Corvel.Game.Audio.BackgroundMusic.Track;

namespace Corvel.Game.Tests.Audio;

/// <summary>The sound component as the battle session creates and drives it.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class SessionAudioTests
{
    [Fact]
    public void TheSessionsOrdersSoundTheirConfirmationOrTheErrorUnlessMuted()
    {
        using var s = new SessionHost();
        var audio = s.Session.SceneObject.FindChild("Tactical audio")!.GetComponent<TacticalAudio>()!;
        var music = s.Session.SceneObject.FindChild("Background music")!.GetComponent<BackgroundMusic>()!;
        var played = new List<TacticalAudio.PlayedSound>();
        // Collects sounds from here on, so anything played while the session was being built is
        // not in the list.
        audio.Played = played.Add;
        Assert.Equal(8, audio.VoiceCount);
        // The menu track really plays (the current track is the menu even when there is no music at all).
        Assert.Equal(Track.Menu, music.Current);
        Assert.Equal("Music_Menu", music.Sources.Active?.Clip?.Name);
        Assert.True(music.Sources.Active!.IsPlaying);
        Assert.Equal(BackgroundMusic.MusicVolume, music.Sources.Active.Volume);
        s.Play();
        var world = s.Session.World!;
        // A refused order returns false and must give the error sound alone, with no confirmation
        // or voice line.
        Assert.False(s.Session.Issue(new Order { action = "move", moveStyle = MoveStyle.Assault, ids = [1], x = 30f, z = 30f }));
        Assert.Equal("ui_error", Assert.Single(played).Clip.Name);
        Assert.Equal(0.82f, played[0].Pitch);
        var ranger = world.Spawn("ranger", 0, new Point(24f, 24f), false);
        Assert.True(s.Session.Issue(new Order { action = "stop", ids = [ranger.id] }));
        // The list is cumulative: the accepted order adds its confirmation first and then its
        // spoken line.
        Assert.Equal(["ui_error", "ui_confirm", "stop_en"], played.Select(p => p.Clip.Name));
        Assert.Equal(0.42f * 1.35f, played[1].Volume, 5);
        Assert.Equal(0.972f, played[2].Volume, 5);
        s.Session.Muted = true;
        s.Session.Issue(new Order { action = "stop", ids = [ranger.id] });
        // The same order that just added two sounds adds none once the session is muted.
        Assert.Equal(3, played.Count);
    }

    [Fact]
    public void TheMusicAndTheVoiceLinesOutliveTheUnloadingOfAChangeOfMap()
    {
        using var s = new SessionHost();
        var audio = s.Session.SceneObject.FindChild("Tactical audio")!.GetComponent<TacticalAudio>()!;
        var music = s.Session.BackgroundMusic!;
        var played = new List<TacticalAudio.PlayedSound>();
        audio.Played = played.Add;
        // The standard battle waits behind the front end: the first mission is another map, whose loading unloads unused assets.
        s.Play(missionOne: true);
        for (var i = 0; i < 5; i++) s.Step();
        Assert.True(s.Session.World!.MissionOne);
        // Proves that the unloading really ran; without it the checks below would pass without
        // testing anything.
        Assert.Equal(1, s.Session.assetUnloads);
        Assert.Equal(Track.Exploration, music.Current);
        Assert.True(music.Sources.Active!.Clip.Exists() && music.Sources.Active.IsPlaying, "the music was unloaded");
        audio.PlayCommandVoice("move", false);
        audio.PlayUiClick(false);
        Assert.Equal(["move_en", "ui_click"], played.Select(p => p.Clip.Name));
        // A recorded reference stays non-null whatever the engine does to the clip, so the clip
        // itself is asked whether it still exists.
        Assert.All(played, p => Assert.True(p.Clip.Exists(), $"{p.Clip.Name} was unloaded"));
    }

    /// <summary>
    /// A match with the game's own music, mixed offline frame by frame: the tracks follow the
    /// fight and the front end, and each change is heard as a cross-fade.
    /// </summary>
    [Fact]
    public void AMatchMovesTheMusicThroughCombatAndIntenseAndBackWithCrossFadesInTheMix()
    {
        using var s = new SessionHost(audio: new AudioSettings { Output = AudioOutput.Offline });
        var music = s.Session.BackgroundMusic!;
        var rate = s.Host.Audio.SampleRate;
        const float frame = 1f / 60f;
        // Sample frames per game frame, for example 735 at 44100 Hz. Game frame f therefore covers
        // the mix from f × perFrame onwards, which the fit below relies on.
        var perFrame = (int)Math.Round(rate * frame);
        var mix = new List<float>();                 // the left channel
        var buffer = new float[perFrame * 2];
        // MixFrame is the position in the mix where a clip's first sample lands; it lets Fit line
        // the clip up with what was rendered.
        var starts = new List<(int Frame, long MixFrame, AudioClip Clip)>();
        var changes = new List<(Track Track, int Frame)>();
        AudioSource? lastActive = music.Sources.Active;
        Assert.True(lastActive?.Clip is not null, "no music plays at start-up");
        starts.Add((0, 0, lastActive!.Clip!));
        changes.Add((music.Current, 0));
        var frames = 0;

        // Steps the session, notes changes and only then renders. A source that became active in
        // this step is first heard in this render, so mix.Count must be read before the new
        // samples are added; read afterwards, it would be one frame late and the fit would compare
        // the wrong samples.
        void Frame()
        {
            s.Step(frame);
            var active = music.Sources.Active;
            if (!ReferenceEquals(active, lastActive)) starts.Add((frames, mix.Count, active!.Clip!));
            lastActive = active;
            if (music.Current != changes[^1].Track) changes.Add((music.Current, frames));
            s.Host.Audio.Render(buffer);
            for (var i = 0; i < buffer.Length; i += 2) mix.Add(buffer[i]);
            frames++;
        }

        // The limit is in simulated seconds, 10 s being at most 600 frames. The condition is
        // tested before each frame, so the run stops right at the change and takes no frame if it
        // already holds.
        void RunUntil(Func<bool> done, float seconds)
        {
            for (var i = 0; i < seconds * 60 && !done(); i++) Frame();
            Assert.True(done(), $"not reached within {seconds} s; tracks so far: {string.Join(" -> ", changes.Select(c => c.Track))}");
        }

        for (var i = 0; i < 30; i++) Frame();
        s.Session.StartMatch();
        RunUntil(() => music.Current == Track.Exploration, 10f);
        var world = s.Session.World!;
        world.AI = false;
        for (var i = 0; i < 30; i++) Frame();
        for (var i = 0; i < 2; i++)
        {
            world.Spawn(DefinitionIds.Bulwark, 0, new Point(70.5f + 2 * i, 70.5f), false);
            world.Spawn(DefinitionIds.Ranger, 1, new Point(70.5f + 2 * i, 76.5f), false);
        }
        RunUntil(() => music.Current == Track.Intense, 30f);
        // The limit must cover the rest of the fight as well as the 10 s and 4 s holds after it.
        RunUntil(() => music.Current == Track.Exploration, 60f);
        for (var i = 0; i < 30; i++) Frame();
        s.Session.ReturnToMenu();
        RunUntil(() => music.Current == Track.Menu, 2f);
        // The fit reads 24 frames from the last change onwards, so these 30 keep that window
        // inside the mix.
        for (var i = 0; i < 30; i++) Frame();

        var order = changes.Select(c => c.Track).ToList();
        // Later lines index into this list, so the exact sequence has to be settled first: 3 is
        // Intense, 4 and 5 the way back, 6 the menu.
        Assert.Equal([Track.Menu, Track.Exploration, Track.Combat, Track.Intense, Track.Combat, Track.Exploration, Track.Menu], order);
        // Intense holds 10 s after the last explosion and combat 4 s more: the way back takes about that long.
        var intense = changes[3].Frame;
        var backToCombat = changes[4].Frame;
        var backToExploration = changes[5].Frame;
        Assert.InRange((backToExploration - backToCombat) * frame, 3.5f, 4.5f);
        Assert.True(backToCombat > intense);

        // The two tracks' gains in the mix, fitted frame by frame over each change: the one going out falls, the new one rises.
        var samples = new Dictionary<AudioClip, float[]>();
        foreach (var (_, _, clip) in starts)
        {
            // A clip that starts more than once has its samples fetched only once.
            if (!samples.ContainsKey(clip)) samples[clip] = ShippedSounds.Samples(clip);
        }
        // Only the changes out of the menu and back into it are fitted. Those between lie around
        // the fight, whose sounds would add a signal that two music clips cannot account for.
        foreach (var change in new[] { 1, 6 })
        {
            var outgoing = starts.Last(st => st.Frame < changes[change].Frame);
            var incoming = starts.First(st => st.Frame >= changes[change].Frame);
            var gains = new List<(double Out, double In)>();
            // Begins two frames before the change, to measure the outgoing track at full gain and
            // the incoming one at zero, and ends 23 frames after it, so the fade must be over in
            // about 0.4 s.
            for (var f = changes[change].Frame - 2; f < changes[change].Frame + 24; f++)
            {
                gains.Add(Fit(mix, f * perFrame, perFrame, samples[outgoing.Clip], outgoing.MixFrame, samples[incoming.Clip], incoming.MixFrame, outgoing.Clip.Channels));
            }
            var full = gains[0].Out;
            Assert.True(full > 0.1, $"the outgoing track is not heard before the change (gain {full:F3})");
            Assert.InRange(gains[0].In, -0.02, 0.02);
            Assert.InRange(gains[^1].Out, -0.02, 0.02);
            Assert.InRange(gains[^1].In, full * 0.9, full * 1.1);
            for (var k = 1; k < gains.Count; k++)
            {
                // Each gain may move the wrong way by at most 0.01 per frame, which leaves room
                // for error in the fit.
                Assert.True(gains[k].Out <= gains[k - 1].Out + 0.01 && gains[k].In >= gains[k - 1].In - 0.01,
                    $"change {order[change - 1]} -> {order[change]}, frame {k}: " + string.Join("; ", gains.Select(g => $"{g.Out:F3}/{g.In:F3}")));
            }
            Assert.Contains(gains, g => g.Out > 0.3 * full && g.In > 0.3 * full);   // both heard at once: a cross-fade, not a cut
        }
    }

    /// <summary>The least-squares gains of two clips' left channels in frames [at, at + n) of the mix.</summary>
    static (double, double) Fit(List<float> mix, int at, int n, float[] x, long xStart, float[] y, long yStart, int channels)
    {
        // Sums for the two normal equations of mix ≈ gainX × x + gainY × y. The clips must advance
        // one sample frame per mix frame and share one channel count, since channels serves both.
        double xx = 0, yy = 0, xy = 0, xm = 0, ym = 0;
        long xLength = x.Length / channels, yLength = y.Length / channels;
        for (var i = at; i < at + n; i++)
        {
            // Wraps the position as a looping clip does. Before a clip's start the difference is
            // negative and C# keeps the sign, so the length is added back: −1 in a clip of 100
            // frames gives 99.
            var a = x[(int)(((i - xStart) % xLength + xLength) % xLength) * channels];
            var b = y[(int)(((i - yStart) % yLength + yLength) % yLength) * channels];
            var m = mix[i];
            xx += a * a;
            yy += b * b;
            xy += a * b;
            xm += a * m;
            ym += b * m;
        }
        // Solves the equations by Cramer's rule. With x = (1, 0), y = (1, 1) and mix = (0.75,
        // 0.25), the sums are xx 1, yy 2, xy 1, xm 0.75 and ym 1, so det is 1 and the gains are
        // 0.5 and 0.25. If a clip is silent or the two are proportional, det is 0 and the gains
        // are not finite numbers.
        var det = xx * yy - xy * xy;
        return ((xm * yy - ym * xy) / det, (ym * xx - xm * xy) / det);
    }
}
