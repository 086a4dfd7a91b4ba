using Corvel.Game.Models.Buildings;
using Corvel.Game.Session;
using Corvel.Game.Tests.Models;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The battle view's production doors drive the factory models: the procedural works and the authored headquarters.</summary>
[Collection(ModelCollection.Name)]
public class FactoryDoorsInMatchTests
{
    [Fact]
    public void TheViewOpensTheWorksAndTheHeadquartersFromTheirQueues()
    {
        using var host = ModelTestKit.Host();
        var world = Worlds.Empty();
        var foundry = world.Spawn("foundry", 0, new Point(40f, 40f), true);
        var missiles = world.Spawn("missile_factory", 0, new Point(60f, 40f), true);
        foundry.buildRemaining = missiles.buildRemaining = 0f;
        var view = host.Scene.CreateObject("Battle session").CreateChild("Cinder Basin").AddComponent<BattleView>();
        // Only the headquarters is installed (without its palette model), so the tank factory is the procedural works.
        view.Factory.Authored = FactoryFixtures.With((TankFactoryModel.MissileFactoryFbxResourcePath, HeadquartersFixtures.Headquarters()));
        view.Initialize(world);
        for (var i = 0; i < 100 && !view.PresentationReady; i++) view.Sync(new HashSet<int>(), 1f / 60f, 1f);

        var works = view.ModelOf(foundry.id)!.GetComponentInChildren<TankFactoryProceduralModel>()!;
        var headquarters = view.ModelOf(missiles.id)!.GetComponentInChildren<MissileFactoryPresentation>()!;
        foundry.queued = "ranger";
        foundry.queueRemaining = 0f;
        missiles.queued = "missile_truck";
        // Half of the last 2.4 s: the view's opening is 0.5, eased to 0.5, and the headquarters eases it once more.
        missiles.queueRemaining = 1.2f;
        host.Step();
        view.Sync(new HashSet<int>(), 1f / 60f, 1f);
        host.Step();

        Assert.True(works.ProductionAnimationDriven);
        Assert.Equal((1f, 1f), (works.ProductionDoorTarget, works.ProductionExitTarget));
        ModelTestKit.Near(works.RollingDoorRestPositions[4] + new Vector3(0f, 1.28f, 0f), works.RollingDoorSlats[4].LocalPosition);
        ModelTestKit.Near(new Vector3(0f, 0f, -1.35f), works.AssemblyTankMover!.LocalPosition);
        for (var i = 0; i < headquarters.DoorPanels.Count; i++)
        {
            ModelTestKit.Near(headquarters.DoorClosed[i] + new Vector3(0f, 0.625f, 0f), headquarters.DoorPanels[i].LocalPosition);
        }
    }
}
