using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

/// <summary>
/// Turns the construction yard's coverage radar and drives its two supply shuttles round the loading
/// bay in a 24 s loop (two radar turns, two shuttle laps), and owns the model's meshes and materials.
/// </summary>
public sealed class DeploymentYardAnimator : LoopingBuildingAnimator
{
    public const float Loop = 24f;
    public const float LapSeconds = 12f;
    public const float TrackLength = 3.9709735f;
    const float Straight0 = 0.66f, Straight1 = 0.76f, TurnRadius = 0.18f, TurnLength = 0.28274336f;
    static readonly Vector3 TrackStart = new(-0.76f, 0f, -0.96f);

    public Transform? Radar;
    public Transform? Pallet;
    public Transform? SecondPallet;
    public Material[]? Materials;
    public readonly List<Mesh> Meshes = [];

    protected override float LoopSeconds => Loop;

    public override void Evaluate(float seconds)
    {
        if (Radar != null)
        {
            var a = Wrap(30f * seconds, 360f);
            Radar.LocalEulerAngles = new Vector3(0f, a, 0f);
        }
        if (Pallet != null) MovePallet(Pallet, seconds);
        // The return shuttle runs half a lap ahead.
        if (SecondPallet != null) MovePallet(SecondPallet, seconds + 6f);
    }

    /// <summary>
    /// Places a shuttle on the track: a rectangle with corners rounded to 0.18, run from (−0.76, −0.96)
    /// toward −z, then +x, +z and −x; the shuttle's −z side leads.
    /// </summary>
    public static void MovePallet(Transform pallet, float seconds)
    {
        var (p, h) = TrackPose(seconds);
        pallet.LocalPosition = p;
        pallet.LocalRotation = Rotation.LookRotation(-h, Vector3.UnitY);
    }

    /// <summary>The position and heading on the track for a time in the lap.</summary>
    public static (Vector3 Position, Vector3 Heading) TrackPose(float seconds)
    {
        var q = seconds / LapSeconds;
        var distance = Maths.Clamp01(q - MathF.Floor(q)) * TrackLength;
        var p = TrackStart;
        var h = new Vector3(0f, 0f, -1f);
        for (var segment = 0; segment < 8 && distance > 0f; segment++)
        {
            var turn = segment % 2 == 1;
            var length = turn ? TurnLength : segment % 4 == 0 ? Straight0 : Straight1;
            var e = MathF.Min(distance, length);
            if (turn)
            {
                var theta = e / TurnRadius;
                var side = new Vector3(-h.Z, 0f, h.X);
                p += TurnRadius * MathF.Sin(theta) * h + TurnRadius * (1f - MathF.Cos(theta)) * side;
                h = h * MathF.Cos(theta) + side * MathF.Sin(theta);
            }
            else
            {
                p += h * e;
            }
            distance -= e;
        }
        return (p, h);
    }

    protected override void OnTeardown()
    {
        foreach (var m in Meshes) Release(m);
        Meshes.Clear();
        if (Materials != null)
        {
            foreach (var m in Materials) Release(m);
        }
    }
}
