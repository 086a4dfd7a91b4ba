using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Simulation;

namespace Corvel.Game.Session;

public sealed partial class BattleView : IProjectileScene
{
    Art IProjectileScene.Factory => Factory;
    World IProjectileScene.World => World;
    IEffectCalls IProjectileScene.EffectCalls => EffectCalls;
}

/// <summary>
/// What the projectile visuals draw with and on: the view's model factory, the object the visuals hang under
/// and its transform (the exhausts' parent), the world whose projectiles they follow (bound when the view is
/// initialised), the engine clock, the models the arriving projectiles are pulled onto and the effect calls
/// that start and end the missiles' exhausts and find where a shot meets a model.
/// </summary>
internal interface IProjectileScene
{
    Art Factory { get; }
    SceneObject SceneObject { get; }
    Transform Transform { get; }
    World World { get; }
    Time Time { get; }
    IEffectCalls EffectCalls { get; }
    SceneObject? ModelOf(int id);
}
