using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Testing;

/// <summary>
/// A headless host at 16:9 with in-memory preferences and a session object under which battle views are
/// created and initialised as a match reset does, and frames that synchronise the current view.
/// </summary>
public sealed class ViewFixture : IDisposable
{
    public ViewFixture(int width = 1600, int height = 900, bool mobile = false)
    {
        Host = new HeadlessHost(new HostSettings { ScreenWidth = width, ScreenHeight = height, InMemoryPreferences = true, IsMobile = mobile });
        Session = Host.Scene.CreateObject("Battle session");
    }

    public HeadlessHost Host { get; }

    public SceneObject Session { get; }

    public BattleView View { get; private set; } = null!;

    public World World => View.World;

    /// <summary>Destroys the current view's object (as a reset does) and initialises a new view for the world.</summary>
    public BattleView Open(World world)
    {
        View?.SceneObject.Destroy();
        SceneObject holder = Session.CreateChild("Cinder Basin");
        View = holder.AddComponent<BattleView>();
        View.Initialize(world);
        return View;
    }

    /// <summary>Runs one engine frame of 1/60 s, then synchronises the view.</summary>
    public void Frame(float interpolation = 1f, IReadOnlySet<int>? selected = null, float delta = 1f / 60f)
    {
        Host.Step();
        View.Sync(selected ?? new HashSet<int>(), delta, interpolation);
    }

    /// <summary>Frames until every living entity has a model; how many it took.</summary>
    public int FramesUntilReady(int limit = 500)
    {
        for (int i = 1; i <= limit; i++)
        {
            Frame();
            if (View.PresentationReady) return i;
        }
        throw new InvalidOperationException("The view never became ready.");
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

public static class WorldFixtures
{
    /// <summary>Spawns a finished entity at (x, z) exactly.</summary>
    public static Entity Put(this World world, string type, int team, float x, float z)
    {
        Definition d = Worlds.Catalog.Get(type);
        Entity e = world.Spawn(type, team, new Point(x, z), d.Building);
        e.buildRemaining = 0f;
        e.position = e.previousPosition = new Point(x, z);
        return e;
    }
}
