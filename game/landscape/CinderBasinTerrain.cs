using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Landscape;

/// <summary>
/// The battlefield's landscape, built once in code from the world: a painted ground plane with
/// two generated textures, rock ridges on the obstacle cells, trees with their undergrowth,
/// meadow grass and flowers, a shore with a boundary rim around the square and a sea below it.
/// Features are merged into one mesh per 12-unit tile and batch table (the rocks, trees and meadows drawn
/// from shared vertices, see <see cref="LandscapeWeld"/>), each with a coarse level built
/// alongside from the same values (see <see cref="LandscapeDetail"/>, which picks a tile's level by how
/// large the view shows it); every random choice comes from one seeded stream, so a world always yields
/// the same landscape. Nothing moves afterwards
/// except what the shaders animate. A whole build's materials, textures and meshes are kept as the
/// host's landscape kit, which the next landscape of the same ground shows again (see
/// <see cref="LandscapeKit"/>); what single features emit outside a build the component destroys with
/// its object.
/// </summary>
public sealed partial class CinderBasinTerrain : Component
{
    /// <summary>The map's side in map units.</summary>
    public const float Size = 144f;

    /// <summary>
    /// The side of a batch tile in map units: small enough that culling follows the battle camera's view
    /// (about 80 by 45 units at the start zoom) and a light's slice of it, for a few more draw calls.
    /// </summary>
    public const int Tile = 12;

    /// <summary>Tiles of margin before the map's corner in the tile keys (192 units), and tiles a row of keys.</summary>
    const int TileMargin = 192 / Tile, TilesPerRow = 4 * TileMargin;

    const int Cells = 144;
    const int RandomSeed = 240925;

    readonly List<Asset> owned = [];
    readonly List<LandscapeKit.Piece> pieces = [];
    readonly List<(MeshRenderer Renderer, MeshHolder Holder, LandscapeKit.Piece Piece)> shown = [];
    LandscapeDetail? detail;
    LandscapeKit? kit;
    readonly OrderedDictionary<int, Geometry> stone = [];
    readonly OrderedDictionary<int, Geometry> foliage = [];
    readonly OrderedDictionary<int, Geometry> meadow = [];
    readonly SubtractiveRandom random = new(RandomSeed);
    World world = null!;
    readonly bool[] rockCells = new bool[Cells * Cells];
    readonly float[] rockDistance = new float[Cells * Cells];
    Material solidMaterial = null!, leafMaterial = null!, meadowMaterial = null!, groundMaterial = null!, waterMaterial = null!;

    /// <summary>Triangles emitted by <see cref="Build"/>.</summary>
    public int TriangleCount { get; private set; }

    /// <summary>Meshes emitted by <see cref="Build"/>.</summary>
    public int BatchCount { get; private set; }

    /// <summary>Triangles of the landscape with every tile at its coarse level (see <see cref="LandscapeDetail"/>).</summary>
    public int CoarseTriangleCount { get; private set; }

    /// <summary>The component that picks each tile's level of detail; none before a build or where no tile has two.</summary>
    public LandscapeDetail? Detail => detail;

    /// <summary>
    /// Adds the triangles by <see cref="LandscapeFeature"/> of every piece that draws (its renderer enabled
    /// and its object active) and whose world bounds the test accepts (all when there is none) into the
    /// counts, one per feature.
    /// </summary>
    public void CountFeatures(Span<int> counts, Func<Bounds, bool>? where = null)
    {
        if (counts.Length < FeatureCount) throw new ArgumentException($"The counts need room for {FeatureCount} features.", nameof(counts));
        foreach (var (renderer, holder, piece) in shown)
        {
            if (renderer.IsDestroyed || !renderer.IsActiveAndEnabled || (where != null && !where(renderer.Bounds))) continue;
            var features = holder.Mesh == piece.Coarse ? piece.CoarseFeatures! : piece.Features;
            for (var i = 0; i < FeatureCount; i++) counts[i] += features[i];
        }
    }

    /// <summary>Sees every geometry as it is emitted, with its mesh name (tests and tools).</summary>
    internal Action<string, Geometry>? Emitted;

    /// <summary>Draws taken from the seeded stream so far.</summary>
    internal long Draws => random.Draws;

    /// <summary>
    /// Starts painting the ground textures' pixels of this world's landscape on a worker, the longest part of a
    /// build that reads nothing but the world's trees, for a build that follows on this thread (see <see cref="PaintedGroundCache"/>).
    /// </summary>
    public static Task PaintAhead(World state) => PaintedGroundCache.PaintAhead(state.Trees);

    /// <summary>The name of the landscape's object for a world's mission.</summary>
    public static string ObjectName(bool missionOne) => missionOne ? "First Battle landscape" : "Cinder Basin landscape";

    /// <summary>
    /// Builds the whole landscape of the world under this component's object, or shows the host's kept
    /// landscape when it was built for the same ground. Call once.
    /// </summary>
    public void Build(World state)
    {
        ArgumentNullException.ThrowIfNull(state);
        world = state;
        var ground = LandscapeKit.GroundOf(state, Application.IsMobile);
        if (LandscapeKit.Reuse(Resources, ground) is { } kept)
        {
            kit = kept;
            foreach (var piece in kept.Pieces) Show(piece);
            TriangleCount = kept.TriangleCount;
            BatchCount = kept.BatchCount;
            CoarseTriangleCount = kept.CoarseTriangleCount;
            return;
        }
        solidMaterial = Mat("BasinNature");
        leafMaterial = Mat("BasinNature");
        leafMaterial.SetFloat("_Wind", 1f);
        meadowMaterial = Mat("BasinMeadow");
        meadowMaterial.SetFloat("_Wind", 1f);
        groundMaterial = Mat("BasinGround");
        waterMaterial = Mat("BasinWater");
        waterMaterial.SetFloat("_MapSize", Size);
        CacheObstacles();
        BuildGround();
        BuildRidges();
        BuildGroves();
        BuildMeadows();
        BuildCoast();
        Flush(stone, solidMaterial, "Basalt & branches", true, Welding.FlatColours);
        Flush(foliage, leafMaterial, "Canopies", true, Welding.FlatSwaying);
        Flush(meadow, meadowMaterial, "Meadow & petals", false, Welding.Blended);
        kit = LandscapeKit.Keep(Resources, ground, owned, pieces, TriangleCount, BatchCount, CoarseTriangleCount);
        owned.Clear();
        pieces.Clear();
    }

    /// <summary>Takes the world and caches its obstacles without building anything (tests of single features).</summary>
    internal void UseWorld(World state)
    {
        world = state;
        CacheObstacles();
    }

    float R(float a, float b) => random.Range(a, b);

    T Own<T>(T value) where T : Asset
    {
        owned.Add(value);
        return value;
    }

    Material Mat(string shader)
    {
        var found = Resources.Load<Shader>(shader)
            ?? throw new InvalidOperationException($"The landscape needs the shader resource \"{shader}\", which was not found.");
        return Own(new Material(found, shader) { EnableInstancing = true });
    }

    /// <summary>The tile key of a map point, offset by the margin so the margins stay positive.</summary>
    internal static int TileKey(Vector3 p) => ((int)MathF.Floor(p.X / Tile) + TileMargin) + ((int)MathF.Floor(p.Z / Tile) + TileMargin) * TilesPerRow;

    /// <summary>The tile's geometry of a feature table at the point, with its coarse level; made on first use.</summary>
    static Geometry Batch(OrderedDictionary<int, Geometry> batches, Vector3 p)
    {
        var key = TileKey(p);
        if (!batches.TryGetValue(key, out var g))
        {
            g = new Geometry { Coarse = new Geometry(lean: true) };
            batches.Add(key, g);
        }
        return g;
    }

    void Flush(OrderedDictionary<int, Geometry> source, Material mat, string label, bool shadows, Welding welding)
    {
        foreach (var (key, g) in source) Emit(g, mat, label + " " + key.ToString(System.Globalization.CultureInfo.InvariantCulture), shadows, welding);
        source.Clear();
    }

    /// <summary>
    /// How a geometry's triangles become a mesh: each with its three vertices and face normal, or sharing
    /// vertices (see <see cref="LandscapeWeld"/>) for the nature shaders, which take the face normal from the
    /// surface: with colours blended across a triangle, flat per triangle, or flat per triangle and swaying
    /// in the wind by their alpha.
    /// </summary>
    internal enum Welding { None, Blended, FlatColours, FlatSwaying }

    /// <summary>
    /// Turns a geometry into a mesh under the landscape's object, with its coarse level when it has one;
    /// nothing (null) for an empty one.
    /// </summary>
    internal Mesh? Emit(Geometry g, Material mat, string label, bool shadows, Welding welding = Welding.None)
    {
        if (g.VertexCount == 0) return null;
        Emitted?.Invoke(label, g);
        var mesh = Upload(g, label, welding);
        mesh.RecalculateBounds();
        var bounds = mesh.Bounds;
        bounds.Extents += new Vector3(0.25f);
        mesh.Bounds = bounds;
        TriangleCount += g.indices.Count / 3;
        BatchCount++;
        Mesh? coarse = null;
        if (g.Coarse is { VertexCount: > 0 } c)
        {
            // Culled as the fine level is, so that a tile's level never decides whether it is drawn.
            coarse = Upload(c, label + " (coarse)", welding);
            coarse.Bounds = bounds;
            CoarseTriangleCount += c.TriangleCount;
        }
        else CoarseTriangleCount += g.indices.Count / 3;
        mesh.UploadMeshData(true);
        coarse?.UploadMeshData(true);
        var piece = new LandscapeKit.Piece(label, mesh, mat, shadows, [.. g.features], coarse, coarse == null ? null : [.. g.Coarse!.features]);
        pieces.Add(piece);
        Show(piece);
        return mesh;
    }

    Mesh Upload(Geometry g, string label, Welding welding)
    {
        if (welding != Welding.None)
        {
            // Welded in the order the tile is drawn in, shape by shape nearest the battle camera first (see
            // LandscapeDrawOrder): the geometry itself keeps the order it was built in.
            var soupPositions = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(g.vertices);
            var length = soupPositions.Length;
            var positions = System.Buffers.ArrayPool<Vector3>.Shared.Rent(length);
            var colours = System.Buffers.ArrayPool<Color>.Shared.Rent(length);
            LandscapeDrawOrder.Reorder(soupPositions, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(g.colors),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(g.shapeStarts), positions, colours);
            var welded = LandscapeWeld.Weld(positions.AsSpan(0, length), colours.AsSpan(0, length),
                welding == Welding.Blended ? LandscapeWeld.ColourMode.Blended : LandscapeWeld.ColourMode.Flat, welding == Welding.FlatSwaying);
            System.Buffers.ArrayPool<Vector3>.Shared.Return(positions);
            System.Buffers.ArrayPool<Color>.Shared.Return(colours);
            var shared = Own(new Mesh(label) { IndexFormat = welded.VertexCount > Mesh.MaxVertices16 ? IndexFormat.UInt32 : IndexFormat.UInt16 });
            shared.SetVertices(welded.PositionSpan);
            shared.SetColors(welded.ColourSpan);
            shared.SetTriangles(welded.IndexSpan, 0, calculateBounds: false);
            welded.Return();
            return shared;
        }
        var mesh = Own(new Mesh(label) { IndexFormat = g.VertexCount > Mesh.MaxVertices16 ? IndexFormat.UInt32 : IndexFormat.UInt16 });
        mesh.SetVertices(g.vertices);
        mesh.SetColors(g.colors);
        if (!g.IsLean)
        {
            mesh.SetNormals(g.normals);
            mesh.SetTriangles(g.indices, 0, calculateBounds: false);
            return mesh;
        }
        var n = g.VertexCount;
        var normals = System.Buffers.ArrayPool<Vector3>.Shared.Rent(n);
        var indices = System.Buffers.ArrayPool<int>.Shared.Rent(n);
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(g.vertices);
        for (var i = 0; i < n; i += 3)
        {
            var normal = Geometry.FaceNormal(vertices[i], vertices[i + 1], vertices[i + 2]);
            normals[i] = normals[i + 1] = normals[i + 2] = normal;
            indices[i] = i;
            indices[i + 1] = i + 1;
            indices[i + 2] = i + 2;
        }
        mesh.SetNormals(normals.AsSpan(0, n));
        mesh.SetTriangles(indices.AsSpan(0, n), 0, calculateBounds: false);
        System.Buffers.ArrayPool<Vector3>.Shared.Return(normals);
        System.Buffers.ArrayPool<int>.Shared.Return(indices);
        return mesh;
    }

    /// <summary>A child of the landscape's object drawing one mesh, its level of detail chosen by the view when it has two.</summary>
    void Show(LandscapeKit.Piece piece)
    {
        var child = SceneObject.CreateChild(piece.Label);
        var holder = child.AddComponent<MeshHolder>();
        holder.Mesh = piece.Mesh;
        var renderer = child.AddComponent<MeshRenderer>();
        shown.Add((renderer, holder, piece));
        if (piece.Coarse != null) (detail ??= SceneObject.GetOrAddComponent<LandscapeDetail>()).Add(holder, piece.Mesh, piece.Coarse);
        renderer.Material = piece.Material;
        renderer.ShadowCastingMode = piece.Shadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
        renderer.ReceiveShadows = true;
        renderer.StaticCaster = true;
        renderer.LightProbeUsage = LightProbeUsage.Off;
        renderer.ReflectionProbeUsage = ReflectionProbeUsage.Off;
    }

    protected override void OnTeardown()
    {
        foreach (var o in owned) o.Destroy();
        owned.Clear();
        kit?.Release();
        kit = null;
    }
}
