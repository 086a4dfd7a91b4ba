using Corvel.Engine;
using Corvel.Game.Session;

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
            if (args.Contains(StartupBenchmark.Flag)) session.SceneObject.AddComponent<StartupBenchmark>().Session = session;
            return host.Run();
        }
    }

    /// <summary>The scene's one object: it carries the battle session, which creates everything else.</summary>
    public static BattleSession CreateSession(Scene scene) =>
        scene.CreateObject(SessionObjectName).AddComponent<BattleSession>();
}
