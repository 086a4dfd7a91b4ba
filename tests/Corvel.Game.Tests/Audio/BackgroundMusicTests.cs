/*
 * Drives BackgroundMusic on a headless host whose clock moves only when a test steps it, and
 * checks which track is current, which source plays it and how loud it is. Each test calls Start
 * with the tracks that should exist, then changes the world's events, the winner or the playing
 * and muted flags, and runs frames for the music to react to. Times and volumes are therefore
 * exact to about a frame, and waits of many seconds cost no real time.
 */
using Corvel.Engine;
using Corvel.Game.Audio;
using Corvel.Simulation;
using Track = Corvel.Game.Audio.BackgroundMusic.Track;

namespace Corvel.Game.Tests.Audio;

public sealed class BackgroundMusicTests : IDisposable
{
    static readonly string[] AllTracks = ["Menu", "Exploration", "Combat", "Intense", "Victory"];
    const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance for each test, so none of this state carries over. The host and
    /// music stay null until the test creates them, which is why Dispose checks for null.
    /// </summary>
    HeadlessHost host = null!;
    SoundResources? sounds;
    BackgroundMusic music = null!;
    readonly World world = Worlds.Empty();
    bool playing = true, muted;

    void Start(params string[] tracks)
    {
        sounds = new SoundResources();
        foreach (var t in tracks) sounds.Add("Audio/Music/Music_" + t, 2f);
        host = new HeadlessHost(new HostSettings { ResourcesFolder = sounds.Root, InMemoryPreferences = true });
        music = host.Scene.CreateObject("Background music").AddComponent<BackgroundMusic>();
        music.Initialize();
    }

    public void Dispose()
    {
        host?.Dispose();
        sounds?.Dispose();
    }

    float Now => host.Time.UnscaledTime;

    /// <summary>Frames of 1/60 s for the seconds given, the music ticked after each.</summary>
    void Run(float seconds)
    {
        // The 1e-4 slack absorbs rounding in the summed frame times, which could otherwise add a
        // frame: 0.1 s gives 6 frames and 0.25 s gives 15. A zero or negative length runs none.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame)
        {
            host.Step(Frame);
            music.Tick(world, playing, muted);
        }
    }

    /// <summary>One tick's event: read on every frame for 0.1 s, then the next tick clears it.</summary>
    void Tick(string type)
    {
        world.Events.Add(new SimEvent { type = type });
        Run(0.1f);
        world.Events.Clear();
    }

    /// <summary>
    /// Looked up at each use, so after a track change it is the other source. Tests that compare
    /// sources keep the earlier one in a local.
    /// </summary>
    AudioSource Active => music.Sources.Active!;

    [Fact]
    public void WithoutMusicResourcesNothingPlaysAndNothingFails()
    {
        Start();
        Run(0.5f);
        Tick(EventTypes.Explosion);
        Run(0.5f);
        Assert.Null(music.Sources.Active);
        Assert.Equal(Track.Menu, music.Current);
        Assert.All(music.SceneObject.Children, c => Assert.False(c.GetComponent<AudioSource>()!.IsPlaying));
        Assert.Equal(new[] { "Music A", "Music B" }, music.SceneObject.Children.Select(c => c.Name));
    }

    [Fact]
    public void TheMenuStartsAtFullVolumeAndAMutedStartFadesItOutWhilePlaying()
    {
        Start(AllTracks);
        Assert.Equal(Track.Menu, music.Current);
        Assert.Equal(0.24f, Active.Volume);
        Assert.True(Active.IsPlaying);
        Assert.Equal("Music A", Active.SceneObject.Name);
        Assert.Equal(0f, Active.SpatialBlend);
        Assert.True(Active.IgnoreListenerPause && Active.Loop);
        // Outside a session the wanted track stays Menu, so only the mute moves the volume. At 0.9
        // a second, 0.24 takes about 0.27 s to fade, which lies between the checks at 0.25 s and
        // 0.3 s.
        playing = false;
        muted = true;
        Run(0.25f);
        Assert.True(Active.Volume > 0f);
        Run(0.05f);
        Assert.Equal(0f, Active.Volume);
        Assert.True(Active.IsPlaying);
        muted = false;
        Run(0.3f);
        Assert.Equal(0.24f, Active.Volume);
    }

    [Fact]
    public void AShotKeepsCombatForNineSeconds()
    {
        Start(AllTracks);
        Run(0.5f);
        Assert.Equal(Track.Exploration, music.Current);
        var shot = Now;
        Tick(EventTypes.Shot);
        Assert.Equal(Track.Combat, music.Current);
        // Tick has already used 0.1 s, so the wait is measured from the time noted before the
        // shot. The checks fall at about 8.95 s and 9.15 s, either side of the hold's end whether
        // it counts from the first or the last frame that read the event.
        Run(shot + 9f - Now - 0.05f);
        Assert.Equal(Track.Combat, music.Current);
        Run(0.2f);
        Assert.Equal(Track.Exploration, music.Current);
    }

    [Fact]
    public void AnExplosionGivesIntenseForTenSecondsThenCombatUntilFourteen()
    {
        Start(AllTracks);
        Run(0.2f);
        var blast = Now;
        Tick(EventTypes.Explosion);
        Assert.Equal(Track.Intense, music.Current);
        Run(blast + 10f - Now - 0.05f);
        Assert.Equal(Track.Intense, music.Current);
        Run(0.2f);
        Assert.Equal(Track.Combat, music.Current);
        Run(blast + 14f - Now - 0.05f);
        Assert.Equal(Track.Combat, music.Current);
        Run(0.2f);
        Assert.Equal(Track.Exploration, music.Current);
    }

    [Fact]
    public void ATrackChangeCrossFadesInAboutAQuarterSecond()
    {
        Start(AllTracks);
        var menu = Active;
        Run(Frame);
        Assert.Equal(Track.Exploration, music.Current);
        var exploration = Active;
        Assert.NotSame(menu, exploration);
        Assert.Same(menu, music.Sources.Fading);
        Run(0.2f);
        // Twelve or thirteen frames at 0.9 a second move each volume by 0.18 to 0.195, so the new
        // track is near 0.19 and the old near 0.05.
        Assert.InRange(exploration.Volume, 0.15f, 0.235f);
        Assert.InRange(menu.Volume, 0.005f, 0.09f);
        Run(0.1f);
        Assert.Equal(0.24f, exploration.Volume);
        Assert.Null(music.Sources.Fading);
        Assert.False(menu.IsPlaying);
        Assert.Null(menu.Clip);
    }

    [Fact]
    public void AChangeDuringAFadeStopsTheFadingSourceAtOnce()
    {
        Start(AllTracks);
        var menu = Active;
        Run(0.1f);                       // menu fading, exploration rising
        var exploration = Active;
        // Added by hand because Tick would run six frames, and the volume check below needs
        // exactly one after the change.
        world.Events.Add(new SimEvent { type = EventTypes.Shot });
        Run(Frame);
        world.Events.Clear();
        Assert.Equal(Track.Combat, music.Current);
        Assert.Same(exploration, music.Sources.Fading);
        // The menu's source was cut off mid-fade and starts the combat track from silence: the two sources take turns.
        Assert.Same(menu, Active);
        Assert.Equal("Music_Combat", Active.Clip!.Name);
        Assert.True(Active.Volume <= 0.9f * Frame + 1e-5f);
    }

    [Fact]
    public void WhenOnlyTheWantedTrackIsMissingWhatPlaysGoesOn()
    {
        Start("Menu", "Exploration");
        Run(0.5f);
        Assert.Equal(Track.Exploration, music.Current);
        Tick(EventTypes.Shot);
        Run(1f);
        // Combat is wanted but has no clip, so the current track keeps its old value as well as
        // its sound.
        Assert.Equal(Track.Exploration, music.Current);
        Assert.True(Active.IsPlaying);
        Assert.Equal(0.24f, Active.Volume);
    }

    [Fact]
    public void VictoryAndDefeatHaveTheirTracksAndTheFrontEndTheMenu()
    {
        Start(AllTracks);
        Run(0.2f);
        world.Winner = 0;
        Run(Frame);
        Assert.Equal(Track.Victory, music.Current);
        world.Winner = 1;
        Run(Frame);
        Assert.Equal(Track.Intense, music.Current);
        // The winner is still set here, so this also shows that leaving the session outranks the
        // result.
        playing = false;
        Run(Frame);
        Assert.Equal(Track.Menu, music.Current);
        Run(0.3f);
        Assert.Equal("Music_Menu", Active.Clip!.Name);
    }

    [Fact]
    public void TickDoesNothingBeforeInitializeOrWithoutASession()
    {
        // Start is not used because it calls Initialize. The menu clip exists, so the silence
        // below cannot come from a missing file.
        sounds = new SoundResources("Audio/Music/Music_Menu");
        host = new HeadlessHost(new HostSettings { ResourcesFolder = sounds.Root, InMemoryPreferences = true });
        music = host.Scene.CreateObject("Background music").AddComponent<BackgroundMusic>();
        music.Tick(null);
        music.Tick(world, true, false);
        Assert.Null(music.Sources.Active);
        Assert.Empty(music.SceneObject.Children);
        music.Initialize();
        // The repeated call must not add a second pair of sources.
        music.Initialize();
        Assert.Equal(2, music.SceneObject.Children.Count);
    }
}
