/*
 * Checks when building animators may move, and that a building built outside the world leaves
 * nothing behind. Each test starts a headless host, builds a model or a bare animator, and lets
 * the test kit arrange the entity and session states named by a case row. The outcome is then read
 * from the animator's clock, from pose snapshots or from engine counters. Sharing one xUnit
 * collection keeps this class from running in parallel with the other model tests, which matters
 * because the mesh counter is static.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The three self-moving buildings share one gate: their clocks and poses move only while it holds.</summary>
[Collection(ModelCollection.Name)]
public class GateTests
{
    /// <summary>
    /// Crosses three building ids with the kit's gate rows, so a row added there is tested on each
    /// building without a change here.
    /// </summary>
    public static TheoryData<string, string, string, bool> Cases()
    {
        var data = new TheoryData<string, string, string, bool>();
        foreach (var id in new[] { "construction_yard", "resource_hub", "relay" })
        {
            foreach (var row in BuildingTestKit.GateCases)
            {
                data.Add(id, (string)row[0]!, (string)row[1]!, (bool)row[2]!);
            }
        }
        return data;
    }

    /// <summary>
    /// Flattens the tree depth first, parent before children, so two snapshots of an unchanged
    /// hierarchy compare equal entry by entry. Scale is not recorded, so a change of scale alone
    /// would go unnoticed.
    /// </summary>
    static List<(Vector3, Quaternion, bool)> Pose(SceneObject root)
    {
        var pose = new List<(Vector3, Quaternion, bool)>();
        void Add(SceneObject o)
        {
            pose.Add((o.Transform.LocalPosition, o.Transform.LocalRotation, o.ActiveSelf));
            foreach (var child in o.Children) Add(child);
        }
        Add(root);
        return pose;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABuildingMovesOnlyWhileTheGateHolds(string id, string entity, string session, bool moves)
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var view = host.Scene.CreateObject("View");
        var root = art.Model(ModelTestKit.Entity(id), view);
        var animator = root.GetComponentInChildren<LoopingBuildingAnimator>()!;
        Assert.NotNull(animator.Entity);
        // A fresh model has its entity but no session yet, so the state tested below comes from
        // Arrange.
        Assert.Null(animator.Session);
        BuildingTestKit.Arrange(animator, view, entity, session);

        Assert.Equal(moves, animator.CanAnimate);
        var before = Pose(root);
        animator.Advance(1.5f);
        Assert.Equal(moves ? 1.5f : 0f, animator.Elapsed, 4);
        Assert.Equal(moves, !before.SequenceEqual(Pose(root)));
        art.Dispose();
    }

    [Theory]
    [MemberData(nameof(BuildingTestKit.GateCases), MemberType = typeof(BuildingTestKit))]
    public void TheGateIsShutWhileTheEngineOnlyEditsTheScene(string entity, string session, bool moves)
    {
        using var host = ModelTestKit.Host();
        var holder = host.Scene.CreateObject("View");
        var probe = holder.AddComponent<ResearchDishAnimator>();
        BuildingTestKit.Arrange(probe, holder, entity, session);
        Assert.Equal(moves, BuildingAnimationGate.Open(probe.Entity, probe.Session, gameRunning: true));
        Assert.False(BuildingAnimationGate.Open(probe.Entity, probe.Session, gameRunning: false));
    }

    [Theory]
    [InlineData("construction_yard", 0)]
    [InlineData("resource_hub", 1)]
    [InlineData("relay", 1)]
    [InlineData("aircraft_factory", 0)]
    [InlineData("airfield", 1)]
    public void AThumbnailModelOutsideTheWorldIsDeactivatedAndDestroyedCleanly(string id, int team)
    {
        using var host = ModelTestKit.Host();
        using var log = Log.Capture();
        var world = Worlds.Empty();
        var holder = host.Scene.CreateObject("Session");
        var session = BuildingTestKit.Session(holder, world);
        var art = new Art();
        var e = ModelTestKit.Entity(id, team, -1);
        e.hp = 100;
        // Builds and destroys one model first, so that meshes kept after a build are already in
        // the baseline count.
        art.Model(e, holder.CreateChild("Warm")).Destroy();
        host.Step();
        var meshes = Graphics.Memory.Meshes;

        var model = art.Model(e, holder.CreateChild("Thumbnail"));
        model.SetActive(false);
        model.Destroy();
        host.Step(0.5f);
        host.Step(0.5f);
        Assert.Equal(meshes, Graphics.Memory.Meshes);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Exceptions);
        // The entity's id of -1 must not have been registered in the world by building its
        // thumbnail.
        Assert.Null(world.Get(-1));
        Assert.True(session.Playing);
        art.Dispose();
    }
}
