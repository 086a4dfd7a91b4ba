/*
 * Starts sessions whose catalog is absent, cut short or holds an unknown key, or whose whole
 * resources folder does not exist. Each test steps many frames and also asks for a match, then
 * checks that there is no battle, that the error was logged once and that the window shows it.
 * Language is static and is reset before and after each run.
 */
using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

/// <summary>A missing or broken catalog stops the battle from being built: logged once, shown, and no crash loop.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class StartupFaultTests
{
    /// <summary>
    /// Null leaves the file out altogether. In the third case column 28 is the opening quote of
    /// "hpp", counted from 1, so the message points at the key itself.
    /// </summary>
    [Theory]
    [InlineData(null, "\"catalog\" is missing")]
    [InlineData("{ \"units\": [ { \"id\": ", "not valid JSON")]
    [InlineData("{ \"units\": [ { \"id\": \"hq\", \"hpp\": 1 } ] }", "line 1, column 28: 'units' entry 0 (\"hq\"): unknown key 'hpp'.")]
    public void A_battle_without_its_catalog_logs_the_resource_once_and_frames_do_nothing(string? catalog, string message)
    {
        using var folder = new TempFolder();
        // The translation table is supplied so that the catalog is the only resource at fault.
        File.Copy(Path.Combine(Resources.Locate()!, "vietnamese.json"), folder.File("vietnamese.json"));
        if (catalog != null) File.WriteAllText(folder.File("catalog.json"), catalog);
        Language.Reset();
        using var log = Log.Capture();
        using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder.Path });
        BattleSession session = Program.CreateSession(host.Scene);
        host.Steps(30);
        // Asking for a match after the failure must neither build a world nor log the error a
        // second time.
        session.StartMatch();
        host.Steps(5);
        Assert.Null(session.World);
        Assert.Null(session.View);
        Assert.False(session.Playing);
        Assert.Contains(message, session.StartupError);
        var errors = log.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("catalog", errors[0].Message);
        host.Step();
        Assert.Contains(host.GuiContext.DrawList, d => d.Text != null && d.Text.Contains("Unable to start the battle"));
        Language.Reset();
    }

    [Fact]
    public void A_resources_folder_that_does_not_exist_is_named_once_and_the_window_says_why_no_battle_starts()
    {
        using var folder = new TempFolder();
        // The path lies inside the temporary folder but is never created, so it is sure not to
        // exist.
        string missing = Path.Combine(folder.Path, "no-such-resources");
        Language.Reset();
        using var log = Log.Capture();
        using var host = new HeadlessHost(new HostSettings { ResourcesFolder = missing, InMemoryPreferences = true });
        BattleSession session = Program.CreateSession(host.Scene);
        host.Steps(30);
        session.StartMatch();
        host.Steps(5);
        // The two problems are reported at different levels: the folder once as a warning, and the
        // catalog that could not be found in it once as an error.
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("Resources folder " + missing + " does not exist", warning.Message);
        Assert.Contains("\"catalog\" is missing", Assert.Single(log.Errors).Message);
        Assert.Empty(log.Exceptions);
        Assert.Contains(host.GuiContext.DrawList, d => d.Text != null && d.Text.Contains("Unable to start the battle"));
        Language.Reset();
    }
}
