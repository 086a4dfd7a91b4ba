using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

/// <summary>A battle whose models' shaders are missing does not start: the missing resource is named once.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class RequiredShaderTests
{
    [Theory]
    [InlineData(new[] { "Varnholt", "ContactShadow" }, "Shader resource \"AircraftFactory\" is missing")]
    [InlineData(new[] { "ContactShadow" }, "Shader resources \"Varnholt\", \"AircraftFactory\" are missing")]
    public void A_missing_model_shader_stops_the_battle_with_its_name(string[] present, string message)
    {
        using var folder = new TempFolder();
        string real = Resources.Locate()!;
        foreach (string file in new[] { "vietnamese.json", "catalog.json" }.Concat(present.Select(p => p + ".shader")))
        {
            File.Copy(Path.Combine(real, file), folder.File(file));
        }
        Language.Reset();
        using var log = Log.Capture();
        using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder.Path, InMemoryPreferences = true });
        BattleSession session = Program.CreateSession(host.Scene);
        host.Steps(5);
        Assert.Null(session.World);
        Assert.Contains(message, session.StartupError);
        Assert.Single(log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains(message));
        Language.Reset();
    }

    [Fact]
    public void The_game_resources_hold_every_required_shader()
    {
        using var host = new HeadlessHost(new HostSettings { InMemoryPreferences = true });
        RequiredShaders.Check(host.Resources);
    }
}
