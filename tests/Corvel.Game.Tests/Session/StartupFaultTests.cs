using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

/// <summary>A missing or broken catalog stops the battle from being built: logged once, shown, and no crash loop.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class StartupFaultTests
{
    [Theory]
    [InlineData(null, "\"catalog\" is missing")]
    [InlineData("{ \"units\": [ { \"id\": ", "not valid JSON")]
    public void A_battle_without_its_catalog_logs_the_resource_once_and_frames_do_nothing(string? catalog, string message)
    {
        string folder = Path.Combine(Path.GetTempPath(), "corvel-resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string real = Path.Combine(Resources.Locate()!, "vietnamese.json");
            File.Copy(real, Path.Combine(folder, "vietnamese.json"));
            if (catalog != null) File.WriteAllText(Path.Combine(folder, "catalog.json"), catalog);
            Language.Reset();
            using var log = Log.Capture();
            using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder });
            BattleSession session = Program.CreateSession(host.Scene);
            host.Steps(30);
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
        }
        finally
        {
            Language.Reset();
            Directory.Delete(folder, true);
        }
    }
}
