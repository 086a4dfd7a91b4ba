using Corvel.Game.Audio;
using Corvel.Game.Tests.Session;
using Corvel.Simulation;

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
        audio.Played = played.Add;
        Assert.Equal(8, audio.VoiceCount);
        Assert.Equal(BackgroundMusic.Track.Menu, music.Current);
        s.Play();
        var world = s.Session.World!;
        Assert.False(s.Session.Issue(new Order { action = "move", moveStyle = MoveStyle.Assault, ids = [1], x = 30f, z = 30f }));
        Assert.Equal("command_confirm", Assert.Single(played).Clip.Name);
        Assert.Equal(0.82f, played[0].Pitch);
        var ranger = world.Spawn("ranger", 0, new Point(24f, 24f), false);
        Assert.True(s.Session.Issue(new Order { action = "stop", ids = [ranger.id] }));
        Assert.Equal(2, played.Count);
        Assert.Equal(0.42f * 1.35f, played[1].Volume, 5);
        s.Session.Muted = true;
        s.Session.Issue(new Order { action = "stop", ids = [ranger.id] });
        Assert.Equal(2, played.Count);
    }
}
