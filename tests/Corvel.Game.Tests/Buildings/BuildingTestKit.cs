using Corvel.Engine;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Buildings;

internal static class BuildingTestKit
{
    /// <summary>A session component that never starts (disabled), with the given match state.</summary>
    public static BattleSession Session(SceneObject holder, World? world, bool playing = true)
    {
        var session = holder.AddComponent<BattleSession>();
        session.Enabled = false;
        session.World = world;
        session.Playing = playing;
        return session;
    }

    /// <summary>Asserts as many live meshes and materials as the earlier snapshot counted.</summary>
    public static void AssertMeshesAndMaterialsAsIn(GraphicsMemory before)
    {
        var now = Graphics.Memory;
        Assert.Equal(before.Meshes, now.Meshes);
        Assert.Equal(before.Materials, now.Materials);
    }

    /// <summary>A folder of resources with only the named shaders of the game (the rest missing).</summary>
    public static TempFolder ResourcesWith(params string[] shaders)
    {
        var folder = new TempFolder();
        foreach (var s in shaders) File.Copy(Path.Combine(Resources.Locate()!, s + ".shader"), folder.File(s + ".shader"));
        return folder;
    }

    /// <summary>
    /// The match situations of the animation gate: how the entity and the session stand, and whether
    /// a gated building animator may move.
    /// </summary>
    public static TheoryData<string, string, bool> GateCases => new()
    {
        { "none", "none", true },
        { "ready", "none", true },
        { "unbuilt", "none", false },
        { "dead", "none", false },
        { "enemy hidden", "none", true },
        { "ready", "playing", true },
        { "none", "playing", true },
        { "ready", "menu", false },
        { "ready", "paused", false },
        { "ready", "help", false },
        { "ready", "match settings", false },
        { "ready", "no world", false },
        { "ready", "decided", false },
        { "unbuilt", "playing", false },
        { "enemy seen", "playing", true },
        { "enemy hidden", "playing", false },
        { "enemy hidden", "destroyed", true },
    };

    /// <summary>Sets up the entity and session of one gate case on an animator.</summary>
    public static void Arrange(LoopingBuildingAnimator animator, SceneObject holder, string entity, string session)
    {
        var world = Worlds.Empty();
        var e = entity == "none" ? null : new Entity
        {
            id = 40,
            team = entity.StartsWith("enemy") ? 1 : 0,
            hp = entity == "dead" ? 0 : 100,
            buildRemaining = entity == "unbuilt" ? 3f : 0f,
            position = new Point(30.5f, 40.5f),
            definition = Worlds.Catalog.Find("relay")!,
        };
        if (entity == "enemy seen") world.Visible[0][Navigation.Cell(30.5f) + Navigation.Size * Navigation.Cell(40.5f)] = true;
        animator.Entity = e;
        if (session == "none")
        {
            animator.Session = null;
            return;
        }
        var s = Session(holder, session == "no world" ? null : world, playing: session != "menu");
        s.Paused = session == "paused";
        s.ShowHelp = session == "help";
        s.ShowMatchSettings = session == "match settings";
        if (session == "decided") world.Winner = 0;
        animator.Session = s;
        if (session == "destroyed") s.Destroy();
    }
}
