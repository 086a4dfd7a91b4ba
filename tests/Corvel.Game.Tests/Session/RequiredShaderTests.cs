/*
 * Starts a battle from a temporary resources folder that lacks some shaders and checks that the
 * session stops with one error naming them, with and without working ahead. A second test runs the
 * same shader check on the game's real resources. Language and the WorksAhead switch are static,
 * so the tests put them back for those that follow.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

/// <summary>A battle whose models' shaders are missing does not start: the missing resource is named once.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class RequiredShaderTests
{
    /// <summary>The game's own process checks the shaders behind the front end's first frame (FrontEndFirst): the same end.</summary>
    [Theory]
    [InlineData(new[] { "Varnholt", "ContactShadow" }, "Shader resource \"AircraftFactory\" is missing", false)]
    [InlineData(new[] { "ContactShadow" }, "Shader resources \"Varnholt\", \"AircraftFactory\" are missing", false)]
    [InlineData(new[] { "Varnholt", "ContactShadow" }, "Shader resource \"AircraftFactory\" is missing", true)]
    [InlineData(new[] { "ContactShadow" }, "Shader resources \"Varnholt\", \"AircraftFactory\" are missing", true)]
    public void A_missing_model_shader_stops_the_battle_with_its_name(string[] present, string message, bool worksAhead)
    {
        BattleSession.WorksAhead = worksAhead;
        try
        {
            StopsTheBattle(present, message);
        }
        finally
        {
            // Reset even when an assertion throws, because the static switch would otherwise stay
            // on for later tests.
            BattleSession.WorksAhead = false;
        }
    }

    static void StopsTheBattle(string[] present, string message)
    {
        using var folder = new TempFolder();
        string real = Resources.Locate()!;
        // The translation table and the catalog are copied too, so the shaders left out are the
        // only thing missing. With just ContactShadow present, two are absent and the message
        // takes its plural form.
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
        // Five frames have run by now, so a session that tried again on each frame would have
        // logged the message more than once.
        Assert.Single(log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains(message));
        Assert.Null(session.View);
        Assert.Contains(host.GuiContext.DrawList, d => d.Text != null && d.Text.Contains("Unable to start the battle"));
        Language.Reset();
    }

    [Fact]
    public void The_game_resources_hold_every_required_shader()
    {
        using var host = new HeadlessHost(new HostSettings { InMemoryPreferences = true });
        // There is nothing to assert: the test fails if the check throws for a missing shader.
        RequiredShaders.Check(host.Resources);
    }
}
