using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>The turning rules the view names; the per-frame turning is its <see cref="ModelPoses"/>.</summary>
public sealed partial class BattleView : IPosedWorld
{
    /// <summary>The signed smallest turn from one angle to another in degrees, in (−180, 180].</summary>
    public static float SignedAngle(float from, float to)
    {
        float d = Maths.Repeat(to - from, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>True for the models built facing backwards along their travel.</summary>
    public static bool HasRearFacingModel(Entity e) => Models.Art.KindTable.For(e.definition.id).FacesMinusZ;

    /// <summary>The rotation that faces a model along a ground direction (reversed for rear-facing models), world up.</summary>
    public static Quaternion GroundTravelRotation(Entity e, Vector3 direction) =>
        Rotation.LookRotation(HasRearFacingModel(e) ? -direction : direction, Vector3.UnitY);

    World IPosedWorld.World => World;
}

/// <summary>What the model poses read: the world whose tick drives the jet flames' flicker and whose targets the launchers aim at (bound when the view is initialised).</summary>
internal interface IPosedWorld
{
    World World { get; }
}
