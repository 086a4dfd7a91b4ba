using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

/// <summary>
/// Opens the aircraft factory's vault roof and raises its lift for an opening 0..1: the six leaves
/// slide outward and down while rolling up to 100° about the vault's long axis. Keeps no clock; the
/// battle view poses it. Owns the model's meshes (not its materials).
/// </summary>
public sealed class AircraftFactoryRoof : Component
{
    /// <summary>Door L's leaves 0, 1, 2 (on −x), then door R's; leaf 0 is nearest the ridge.</summary>
    public Transform[]? Leaves;
    public Vector3[]? ClosedPositions;
    public Transform? Lift;
    public List<Mesh> OwnedMeshes = [];

    /// <summary>The last opening posed, clamped to 0..1; the setter only stores.</summary>
    public float Opening { get; set; }

    public void SetOpening(float opening)
    {
        Opening = Maths.Clamp(opening, 0f, 1f);
        if (Leaves == null || ClosedPositions == null) return;
        var o = Opening;
        for (var i = 0; i < Leaves.Length && i < ClosedPositions.Length; i++)
        {
            var leaf = Leaves[i];
            if (leaf == null) continue;
            var d = i < 3 ? -1f : 1f;
            var k = i % 3;
            var closed = ClosedPositions[i];
            var open = new Vector3(d * (2.16f + 0.04f * k), 1.72f - 0.08f * k, 0f);
            leaf.LocalPosition = closed + (open - closed) * o;
            leaf.LocalEulerAngles = new Vector3(0f, 0f, d * 100f * o);
        }
        if (Lift != null) Lift.LocalPosition = new Vector3(0f, -0.08f + 0.08f * o, 0f);
    }

    protected override void OnTeardown()
    {
        foreach (var m in OwnedMeshes)
        {
            if (m.Exists()) m.Destroy();
        }
        OwnedMeshes.Clear();
    }
}
