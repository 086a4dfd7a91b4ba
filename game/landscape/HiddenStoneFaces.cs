using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Geometry = Corvel.Game.Landscape.CinderBasinTerrain.Geometry;

namespace Corvel.Game.Landscape;

/// <summary>
/// Leaves out of a group of coarse stones (a ridge's, a coast rock's with its pebbles) the triangles no view from
/// above can reach: the ones that lie wholly inside another stone, where the stones crowd into each other, and
/// with a ground those under it. A stone's solid is its surface of both levels closed at the bottom by the plane
/// of its base, or by nothing where it stands on the floor (what lies below the floor is hidden by it); a triangle is inside when its corners all lie inside every face's plane, by
/// <see cref="Margin"/>. Those planes bound the points that see the whole solid, a convex part of it, so a
/// triangle inside them is inside whichever level of the stone is drawn. A ray from above meets the surface of
/// the stones' union first, and none of its triangles goes, so the picture keeps; only the triangles stones
/// bury in each other go. Decided from the stones' own vertices, it takes nothing from the seeded stream.
/// </summary>
internal sealed class HiddenStoneFaces
{
    /// <summary>How far inside a stone's face planes, in map units, every corner of a hidden triangle lies: stones do not sway.</summary>
    public const float Margin = 0.01f;

    /// <summary>The side of the cells the stones are found by, in map units.</summary>
    const float CellSize = 1f;

    readonly record struct Stone(Geometry Level, int Start, int End, Vector3 Min, Vector3 Max, int FirstPlane, int Planes, float Bottom);

    readonly List<Stone> stones = [];
    readonly List<Vector4> planes = [];
    readonly Dictionary<(int X, int Z), List<int>> cells = [];

    /// <summary>
    /// Takes a stone: its coarse triangles from start to the level's end, its faces of both levels as triangles
    /// of three corners each (wound outward), and the height of its base plane; no base plane where it stands on
    /// the floor (float.NegativeInfinity).
    /// </summary>
    public void Add(Geometry level, int start, ReadOnlySpan<Vector3> faces, float bottom)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var first = planes.Count;
        for (var i = 0; i + 2 < faces.Length; i += 3)
        {
            var (a, b, c) = (faces[i], faces[i + 1], faces[i + 2]);
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            var normal = Geometry.FaceNormal(a, b, c);
            if (normal == Vector3.Zero) continue;
            planes.Add(new Vector4(normal, Vector3.Dot(normal, a)));
        }
        var index = stones.Count;
        stones.Add(new Stone(level, start, level.TriangleCount, min, max, first, planes.Count - first, bottom));
        for (var z = Cell(min.Z); z <= Cell(max.Z); z++)
        {
            for (var x = Cell(min.X); x <= Cell(max.X); x++)
            {
                if (!cells.TryGetValue((x, z), out var list)) cells.Add((x, z), list = []);
                list.Add(index);
            }
        }
    }

    static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>
    /// Removes the hidden triangles of every stone taken from its level, the others kept in order and the rock
    /// counts in step; each level's stones must be its last triangles. With a ground, a triangle whose corners
    /// all lie under it goes too, but for a stone under it whole, which keeps those, so that the coarse tile
    /// stands on the ground the fine one does. The stones are forgotten.
    /// </summary>
    public void Leave(Func<Vector3, bool>? under = null)
    {
        var first = new Dictionary<Geometry, int>();
        foreach (var s in stones) first.TryAdd(s.Level, s.Start);
        var hidden = new Dictionary<Geometry, bool[]>();
        foreach (var (level, start) in first) hidden.Add(level, new bool[level.TriangleCount - start]);
        for (var i = 0; i < stones.Count; i++)
        {
            var s = stones[i];
            var marks = hidden[s.Level];
            var offset = first[s.Level];
            ReadOnlySpan<Vector3> vertices = CollectionsMarshal.AsSpan(s.Level.vertices);
            for (var t = s.Start; t < s.End; t++)
            {
                marks[t - offset] = Hidden(vertices[3 * t], vertices[3 * t + 1], vertices[3 * t + 2], i);
            }
            if (under == null) continue;
            var whole = true;
            for (var t = s.Start; t < s.End && whole; t++) whole = under(vertices[3 * t]) && under(vertices[3 * t + 1]) && under(vertices[3 * t + 2]);
            for (var t = s.Start; t < s.End && !whole; t++)
            {
                marks[t - offset] |= under(vertices[3 * t]) && under(vertices[3 * t + 1]) && under(vertices[3 * t + 2]);
            }
        }
        foreach (var (level, marks) in hidden)
        {
            level.features[(int)LandscapeFeature.Rock] -= HiddenTriangles.Remove(level, first[level], marks);
        }
        stones.Clear();
        planes.Clear();
        cells.Clear();
    }

    /// <summary>Whether the triangle lies inside the face planes of a stone other than the one at skip (see the class's summary).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Hidden(Vector3 a, Vector3 b, Vector3 c, int skip = -1)
    {
        var centroid = (a + b + c) / 3f;
        if (!cells.TryGetValue((Cell(centroid.X), Cell(centroid.Z)), out var near)) return false;
        var min = Vector3.Min(a, Vector3.Min(b, c));
        var max = Vector3.Max(a, Vector3.Max(b, c));
        ReadOnlySpan<Vector4> all = CollectionsMarshal.AsSpan(planes);
        foreach (var index in near)
        {
            if (index == skip) continue;
            var s = stones[index];
            if (Vector3.Min(min, s.Min) != s.Min || Vector3.Max(max, s.Max) != s.Max) continue;
            if (min.Y < s.Bottom + Margin) continue;
            var faces = all.Slice(s.FirstPlane, s.Planes);
            if (Inside(faces, a) && Inside(faces, b) && Inside(faces, c)) return true;
        }
        return false;
    }

    static bool Inside(ReadOnlySpan<Vector4> faces, Vector3 q)
    {
        foreach (var f in faces)
        {
            if (f.X * q.X + f.Y * q.Y + f.Z * q.Z > f.W - Margin) return false;
        }
        return true;
    }
}
