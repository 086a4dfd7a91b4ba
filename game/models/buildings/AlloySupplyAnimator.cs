using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

/// <summary>
/// Moves the alloy supply plant in a 12 s loop: the transfer carriage swings along its rail and
/// three billets, 4/3 s apart, slide down the conveyor and tip off its end. Owns the plant's meshes;
/// the materials belong to the Art that built it.
/// </summary>
public sealed class AlloySupplyAnimator : LoopingBuildingAnimator
{
    public const float Loop = 12f;

    public Transform? Carriage;
    public Transform[]? Ingots;
    public Mesh[] Meshes = [];

    protected override float LoopSeconds => Loop;

    /// <summary>Only while the engine runs the game, not while it merely edits the scene.</summary>
    protected override bool Running => Application.IsPlaying;

    public override void Evaluate(float seconds)
    {
        if (Carriage != null) Carriage.LocalPosition = new Vector3(0.91f * MathF.Sin(seconds * MathF.PI / 6f), 2.4f, -0.5f);
        if (Ingots == null) return;
        var n = Ingots.Length;
        for (var k = 0; k < n; k++)
        {
            var billet = Ingots[k];
            if (billet == null) continue;
            var b = Maths.Clamp(Repeat(4f * k / n + seconds, 4f), 0f, 4f);
            var shown = b < 3.65f;
            if (billet.SceneObject.ActiveSelf != shown) billet.SceneObject.SetActive(shown);
            if (b < 3f)
            {
                var u = Maths.Clamp01(b / 3f);
                billet.LocalPosition = new Vector3(0f, 0.75f, -0.22f - 1.21f * u);
                billet.LocalRotation = Quaternion.Identity;
            }
            else
            {
                var v = Maths.Clamp01((b - 3f) / 0.65f);
                billet.LocalPosition = new Vector3(0f, 0.75f - 0.51f * v * v, -1.43f - 0.19f * (2f * v - v * v));
                billet.LocalRotation = Rotation.Euler(-55f * v * v * (3f - 2f * v), 0f, 0f);
            }
        }
    }

    static float Repeat(float t, float period) => t - period * MathF.Floor(t / period);

    protected override void OnTeardown()
    {
        foreach (var m in Meshes) Release(m);
    }
}
