namespace Corvel.Engine;

/// <summary>
/// What the shadow pass last saw of one casting renderer, to tell the casters that stand still (a building,
/// a parked unit) from those that move: its mesh, the mesh's shape versions, its casting slots and mode and
/// its matrix, and for how many passes in a row they stayed the same. A caster that stayed the same long
/// enough is drawn into a cascade's kept map of settled casters; any change takes it out again (and makes it
/// wait twice as long before it is taken in once more, so a caster that stops and goes does not make the
/// kept map redraw every few frames).
/// </summary>
internal struct CasterTrack
{
    /// <summary>Passes a caster must stay the same before it is kept: short enough that a battle's buildings and parked units are kept within a fraction of a second.</summary>
    public const int SettleFrames = 8;

    /// <summary>The longest wait a caster that keeps stopping and going earns.</summary>
    public const int MaxSettleFrames = 512;

    Matrix4x4 model;
    Mesh? mesh;
    int shape, pass;

    /// <summary>Passes in a row (this one included) the caster was seen unchanged; 0 when it changed in this pass.</summary>
    public int Still;

    /// <summary>Passes the caster must stay unchanged before it is kept.</summary>
    public int Wait;

    /// <summary>The settled layer of cascade 0 and of cascade 1 that holds the caster (0: none).</summary>
    public int Kept0, Kept1;

    /// <summary>Whether the caster stayed unchanged long enough to be kept.</summary>
    public readonly bool Settled => Still >= Wait;

    /// <summary>The settled layer of a cascade that holds the caster (0: none).</summary>
    public readonly int HeldBy(int cascade) => cascade == 0 ? Kept0 : Kept1;

    /// <summary>Marks the caster as held by a cascade's settled layer.</summary>
    public void Hold(int cascade, int epoch)
    {
        if (cascade == 0) Kept0 = epoch;
        else Kept1 = epoch;
    }

    /// <summary>
    /// Takes this pass's look at the caster. It counts as unchanged only when the last pass saw it too (a
    /// caster that was gone, disabled or out of the camera's layers may have changed meanwhile) with the same
    /// mesh, shape and matrix. A change lets go of the kept layers holding it.
    /// </summary>
    public void See(int thisPass, Mesh caster, in Matrix4x4 matrix, int casterShape)
    {
        var same = pass == thisPass - 1 && mesh == caster && shape == casterShape && model == matrix;
        if (Wait == 0) Wait = SettleFrames;
        if (same) Still++;
        else
        {
            Still = 0;
            if (Kept0 != 0 || Kept1 != 0) Wait = Math.Min(Wait * 2, MaxSettleFrames);
            Kept0 = Kept1 = 0;
        }
        pass = thisPass;
        mesh = caster;
        model = matrix;
        shape = casterShape;
    }

    /// <summary>What besides the matrix decides a caster's depth: its mesh's shape versions, the slots that cast and the casting mode.</summary>
    public static int Shape(Mesh mesh, int castingSlots, ShadowCastingMode mode) =>
        HashCode.Combine(mesh.PositionVersion, mesh.IndexVersion, mesh.LayoutVersion, castingSlots, mode);
}
