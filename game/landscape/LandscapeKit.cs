using System.Runtime.CompilerServices;
using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Landscape;

/// <summary>
/// The meshes, materials and textures of the last landscape a host built, kept for the next landscape of
/// the same ground: a restart of the mission or a theme change builds nothing again and only shows the
/// kept meshes under its new object. The ground is the same when everything the build reads is: the
/// rock cells, the open cells (rock and structure footprints), the trees, the buildings and whether the
/// device is mobile. A kit is shared by the landscapes that show it; one replaced by another ground is
/// destroyed when the last landscape showing it goes.
/// </summary>
internal sealed class LandscapeKit
{
    /// <summary>
    /// One emitted mesh, how it is drawn, and its triangles by <see cref="LandscapeFeature"/>; with its coarse
    /// level and that level's triangles when it has one.
    /// </summary>
    public readonly record struct Piece(string Label, Mesh Mesh, Material Material, bool Shadows, int[] Features, Mesh? Coarse = null, int[]? CoarseFeatures = null);

    static readonly ConditionalWeakTable<Resources, LandscapeKit> current = new();

    readonly Ground ground;
    readonly List<Asset> assets;
    int users;
    bool retired;

    LandscapeKit(Ground ground, List<Asset> assets, List<Piece> pieces, int triangles, int batches, int coarseTriangles)
    {
        CoarseTriangleCount = coarseTriangles;
        this.ground = ground;
        this.assets = assets;
        Pieces = pieces;
        TriangleCount = triangles;
        BatchCount = batches;
    }

    public IReadOnlyList<Piece> Pieces { get; }
    public int TriangleCount { get; }
    public int BatchCount { get; }
    public int CoarseTriangleCount { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>What a build of the world reads, taken now.</summary>
    public static Ground GroundOf(World world, bool mobile) => new(world, mobile);

    /// <summary>The host's kit for this ground, taken into use; null when there is none or it was lost.</summary>
    public static LandscapeKit? Reuse(Resources resources, Ground ground)
    {
        lock (current)
        {
            if (!current.TryGetValue(resources, out LandscapeKit? kit) || !kit.ground.Same(ground) || kit.Lost) return null;
            kit.users++;
            return kit;
        }
    }

    /// <summary>Keeps a newly built landscape's assets as the host's kit, in use by that landscape; the previous kit retires.</summary>
    public static LandscapeKit Keep(Resources resources, Ground ground, List<Asset> assets, List<Piece> pieces, int triangles, int batches, int coarseTriangles)
    {
        var kit = new LandscapeKit(ground, [.. assets], [.. pieces], triangles, batches, coarseTriangles) { users = 1 };
        lock (current)
        {
            if (current.TryGetValue(resources, out LandscapeKit? previous)) previous.Retire();
            current.AddOrUpdate(resources, kit);
        }
        return kit;
    }

    /// <summary>A landscape that showed the kit is gone; a retired kit nobody shows is destroyed.</summary>
    public void Release()
    {
        lock (current)
        {
            users--;
            if (retired && users <= 0) Destroy();
        }
    }

    /// <summary>Something destroyed one of the kit's assets, or the shader of one of its materials.</summary>
    bool Lost => IsDestroyed || assets.Any(a => a.IsDestroyed || (a is Material m && m.Shader.IsDestroyed));

    void Retire()
    {
        retired = true;
        if (users <= 0) Destroy();
    }

    void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (Asset a in assets) a.Destroy();
        assets.Clear();
    }

    /// <summary>Everything of a world that a landscape build reads, compared exactly.</summary>
    internal sealed class Ground
    {
        readonly bool[] rock, open;
        readonly Point[] trees;
        readonly (float X, float Z, float Radius)[] buildings;
        readonly bool mobile;

        public Ground(World world, bool mobile)
        {
            rock = [.. world.Nav.Terrain];
            open = new bool[Navigation.Size * Navigation.Size];
            for (int z = 0; z < Navigation.Size; z++)
            {
                for (int x = 0; x < Navigation.Size; x++) open[x + Navigation.Size * z] = world.Nav.Open(x, z);
            }
            trees = [.. world.Trees];
            buildings = [.. world.Entities.Where(e => e.definition.Building).Select(e => (e.position.x, e.position.z, e.definition.radius))];
            this.mobile = mobile;
        }

        public bool Same(Ground other) =>
            mobile == other.mobile && rock.AsSpan().SequenceEqual(other.rock) && open.AsSpan().SequenceEqual(other.open)
            && trees.AsSpan().SequenceEqual(other.trees) && buildings.AsSpan().SequenceEqual(other.buildings);
    }
}
