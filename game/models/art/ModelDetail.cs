using Corvel.Engine;

namespace Corvel.Game.Models.Art;

/// <summary>
/// Picks the level of detail of a model's parts that have two, once a frame before they are drawn: the coarse
/// level where the main camera's view is more than <see cref="CoarseAbove"/> map units high at the model, the
/// fine level where it is less than <see cref="FineBelow"/>, and otherwise the level it had, so that a model
/// near the limit does not flicker between them. The measure is the view's, not the window's. A part's coarse
/// mesh is built the first time it is wanted and kept (this component owns and frees it), unless it is one its
/// maker shares between equal models; a change only swaps
/// the mesh its holder gives the renderer, and a frame without one changes nothing and allocates nothing.
/// </summary>
/// <remarks>
/// The battle's start cameras (zoom 21, tilted by 60 degrees) see 32 to 51 units high, so their models are
/// coarse; a view close up (as the model sheet's) is fine. At 1280 × 720 the limits are about 25 to 27
/// pixels a map unit, the same as the landscape's tiles.
/// </remarks>
public sealed class ModelDetail : Component
{
    /// <summary>View height in map units at the model above which its parts take their coarse level.</summary>
    public const float CoarseAbove = 29f;

    /// <summary>View height in map units at the model below which its parts take their fine level.</summary>
    public const float FineBelow = 26.5f;

    /// <summary>
    /// Chamfers at most this wide are left out of the coarse level's boxes: at the battle's coarse view (at least
    /// <see cref="CoarseAbove"/> map units high over the window, at most about 25 pixels a unit) they are under a pixel.
    /// </summary>
    public const float CoarseBevel = 0.04f;

    /// <summary>
    /// How far, in map units, a coarse level's outline may stray from the fine one's: half a pixel at the battle's coarse
    /// view (the fewest sides of a round part are chosen by it).
    /// </summary>
    public const float CoarseOutline = 0.02f;

    /// <summary>
    /// The fewest sides, from three up to most, of a polygon standing for a circle of the radius whose outline strays
    /// from the circle by at most <see cref="CoarseOutline"/>; stray(n) is how far one of n sides strays from a unit circle.
    /// </summary>
    public static int FewestSides(float radius, int most, Func<int, float> stray)
    {
        for (var n = 3; n < most; n++)
        {
            if (radius * stray(n) <= CoarseOutline) return n;
        }
        return most;
    }

    /// <summary>How far a polygon of n sides with its corners on a unit circle strays from it: its flats lie inside.</summary>
    public static float CornersOnStray(int n) => 1f - MathF.Cos(MathF.PI / n);

    /// <summary>How far a polygon of n sides, scaled so that its corners lie as far outside a unit circle as its flats lie inside, strays from it.</summary>
    public static float BalancedStray(int n)
    {
        var c = MathF.Cos(MathF.PI / n);
        return (1f - c) / (1f + c);
    }

    sealed class Part
    {
        public required MeshHolder Holder;
        public required Mesh Fine;
        public Func<Mesh>? BuildCoarse;
        public Mesh? Coarse;
        public bool Owned;
        /// <summary>The coarse mesh is a user of <see cref="Pool"/>'s, given back rather than destroyed.</summary>
        public SharedMeshes? PooledIn;
    }

    readonly List<Part> parts = [];

    /// <summary>True while the parts show their coarse level.</summary>
    public bool IsCoarse { get; private set; }

    /// <summary>How many parts have two levels.</summary>
    public int PartCount => parts.Count;

    /// <summary>How many times the model changed its level.</summary>
    public int Switches { get; private set; }

    /// <summary>
    /// Where the coarse meshes this component builds go once built, if anywhere: a coarse mesh equal to one the
    /// pool holds (the same part of an equal model) is that one, so equal models draw their coarse parts
    /// instanced; each goes back to the pool with the model.
    /// </summary>
    public SharedMeshes? Pool { get; set; }

    /// <summary>Takes a part whose holder shows its fine mesh, with the builder of its coarse one.</summary>
    public void Add(MeshHolder holder, Func<Mesh> buildCoarse)
    {
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(buildCoarse);
        parts.Add(new Part { Holder = holder, Fine = holder.Mesh!, BuildCoarse = buildCoarse, Owned = true });
    }

    /// <summary>
    /// Takes a part whose holder shows its fine mesh, with a coarse mesh that its maker owns and equal models share
    /// (so that they still draw instanced): shown at the coarse level, never freed here.
    /// </summary>
    public void Add(MeshHolder holder, Mesh sharedCoarse)
    {
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(sharedCoarse);
        parts.Add(new Part { Holder = holder, Fine = holder.Mesh!, Coarse = sharedCoarse });
    }

    protected override void OnLateFrame()
    {
        if (Camera.Main is { } camera) Choose(camera);
    }

    /// <summary>Sets the parts' level for the camera (see the class's summary).</summary>
    public void Choose(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var height = camera.Orthographic
            ? 2f * camera.OrthographicSize
            : 2f * Vector3.Distance(Transform.Position, camera.Transform.Position) * MathF.Tan(camera.FieldOfView * Maths.Deg2Rad * 0.5f);
        var coarse = height > CoarseAbove || (IsCoarse && height >= FineBelow);
        if (coarse == IsCoarse) return;
        IsCoarse = coarse;
        Switches++;
        foreach (var p in parts)
        {
            if (p.Holder.IsDestroyed) continue;
            p.Holder.Mesh = coarse ? p.Coarse ??= BuildCoarse(p) : p.Fine;
        }
    }

    Mesh BuildCoarse(Part p)
    {
        var mesh = p.BuildCoarse!();
        if (Pool is null || !mesh.IsReadable || mesh.IsDynamic) return mesh;
        p.PooledIn = Pool;
        return Pool.Share(mesh);
    }

    protected override void OnTeardown()
    {
        foreach (var p in parts)
        {
            if (p.PooledIn is { } pool && p.Coarse is { } pooled) pool.Release(pooled);
            else if (p.Owned && p.Coarse.Exists()) p.Coarse!.Destroy();
            p.Coarse = null;
            p.PooledIn = null;
        }
        parts.Clear();
    }
}
