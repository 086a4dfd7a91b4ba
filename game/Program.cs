using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Game.Testing;
using Corvel.Harness;

namespace Corvel.Game;

/// <summary>
/// The game's entry point: one resizable window whose scene holds the battle session. With <c>--benchmark</c>
/// the session's start-up benchmark runs in it, prints its figures and quits.
/// </summary>
public static class Program
{
    public const string SessionObjectName = "Battle session";

    public static int Main(string[] args)
    {
        if (TestModeFault(args) is { } fault)
        {
            Console.Error.WriteLine("Corvel: " + fault);
            return 1;
        }
        // An automated run never waits for ever, also when it fails before the harness exists.
        bool automated = Array.IndexOf(args, HarnessDriver.ScenarioOption) >= 0;
        if (automated) Watchdog.Arm(Watchdog.MarginSeconds);
        // While the window opens the builders compile, and the front end's texts and world are made.
        SimulationWarmUp.BeginBuilders();
        FrontEndFirst.BeginAhead(Resources.Locate(), showsFrontEnd: !automated && CommandLine.Argument(args, "-openMovementTestPanel") != "1");
        BattleSession.WorksAhead = true;
        WindowedHost host;
        try
        {
            host = new WindowedHost(new HostSettings { Arguments = args }, new WindowSettings { Title = "Corvel" });
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or PlatformNotSupportedException)
        {
            Console.Error.WriteLine("Corvel: unable to open the game window: " + ex.Message);
            return 1;
        }
        using (host)
        {
            BattleSession session = CreateSession(host.Scene);
            session.SceneObject.AddComponent<FrontEndShownLog>().Session = session;
            if (args.Contains(StartupBenchmark.Flag)) session.SceneObject.AddComponent<StartupBenchmark>().Session = session;
            return host.Run();
        }
    }

    /// <summary>
    /// Why the command line cannot start an automated run, or null: -harnessScenario given as the last
    /// argument names no file, and would otherwise start the interactive game where a run was meant.
    /// </summary>
    public static string? TestModeFault(IReadOnlyList<string> args)
    {
        if (!args.Contains(HarnessDriver.ScenarioOption)) return null;
        return CommandLine.Argument(args, HarnessDriver.ScenarioOption) == null
            ? HarnessDriver.ScenarioOption + " needs a scenario file: -harnessScenario FILE -harnessOutput DIR."
            : null;
    }

    /// <summary>The scene's one object: it carries the battle session, which creates everything else.</summary>
    public static BattleSession CreateSession(Scene scene) =>
        scene.CreateObject(SessionObjectName).AddComponent<BattleSession>();
}
