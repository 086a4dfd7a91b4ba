/*
 * Takes the type list of ModelWarmUp, checks it for an art builder, a gun rig and the engine's
 * Transform, and expects PrepareTypes to return over 300.
 */
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;
using Corvel.Harness;

namespace Corvel.Game.Tests.Models;

public class ModelWarmUpTests
{
    [Fact]
    public void TheWarmUpCoversTheBuildersRigsAndTheEnginesSceneCode()
    {
        var types = ModelWarmUp.Types().ToList();
        Assert.Contains(typeof(Art), types);
        Assert.Contains(typeof(TankGun), types);
        Assert.Contains(typeof(Corvel.Engine.Transform), types);
        Assert.True(CodeWarmUp.PrepareTypes(types) > 300);
    }
}
