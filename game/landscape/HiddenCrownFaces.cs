using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Geometry = Corvel.Game.Landscape.CinderBasinTerrain.Geometry;

namespace Corvel.Game.Landscape;

/// <summary>The 27 ring vertices of a crown, ring by ring from the bottom, nine a ring.</summary>
[InlineArray(CrownSolid.RingVertices)]
internal struct CrownRings
{
    Vector3 first;
}

/// <summary>A plane for each of a crown's 54 faces or for each of the 45 edges between the faces of a sector: its normal and its offset.</summary>
[InlineArray(CrownSolid.Faces)]
internal struct CrownPlanes
{
    Vector4 first;
}

/// <summary>The directions of a crown's nine sector edges, each as its pseudo-angle past the first's.</summary>
[InlineArray(CrownSolid.Ring)]
internal struct CrownMeridians
{
    float first;
}

/// <summary>
/// The closed solid of one lumpy crown: three rings of nine vertices between a bottom and a top point, the
/// bottom fan included. Every ring vertex of a sector lies in the vertical half-plane of the sector's edge
/// through the centre, and the rings climb from below the centre to above it, so the surface is star-shaped
/// about its centre: a ray from the centre leaves it once, through one of the six faces of its sector, and
/// the five planes through the centre and the edges between those faces tell which.
/// </summary>
internal struct CrownSolid
{
    public const int Ring = 9, RingVertices = 3 * Ring, Faces = 6 * Ring;

    public Vector3 Centre, Top, Bottom;
    public CrownRings Rings;
    CrownPlanes faces, edges;
    CrownMeridians meridians;
    float rotation, outer, inner, shrink;
    Vector3 stretch;

    /// <summary>
    /// Takes the planes of the surface once its vertices are set, the sector start, and in the space where the
    /// crown's size is one on every axis the spheres about the centre that hold it and that it holds.
    /// </summary>
    public void Seal(Vector3 size)
    {
        rotation = PseudoAngle(Rings[Ring] - Centre);
        for (var j = 0; j < Ring; j++) meridians[j] = Past(PseudoAngle(Rings[Ring + j] - Centre));
        stretch = new Vector3(1f / size.X, 1f / size.Y, 1f / size.Z);
        shrink = MathF.Max(stretch.X, MathF.Max(stretch.Y, stretch.Z));
        outer = MathF.Max(Stretched(Top), Stretched(Bottom));
        for (var i = 0; i < RingVertices; i++) outer = MathF.Max(outer, Stretched(Rings[i]));
        inner = float.MaxValue;
        for (var j = 0; j < Ring; j++)
        {
            var n = (j + 1) % Ring;
            // From the bottom fan up: the faces of the sector, and after each but the last the edge it shares
            // with the next face and that face's third corner.
            Span<(Vector3 A, Vector3 B, Vector3 C)> sector =
            [
                (Bottom, Rings[j], Rings[n]),
                (Rings[j], Rings[Ring + n], Rings[n]),
                (Rings[j], Rings[Ring + j], Rings[Ring + n]),
                (Rings[Ring + j], Rings[2 * Ring + n], Rings[Ring + n]),
                (Rings[Ring + j], Rings[2 * Ring + j], Rings[2 * Ring + n]),
                (Top, Rings[2 * Ring + n], Rings[2 * Ring + j]),
            ];
            Span<(Vector3 From, Vector3 To, Vector3 Above)> between =
            [
                (Rings[j], Rings[n], Rings[Ring + n]),
                (Rings[j], Rings[Ring + n], Rings[Ring + j]),
                (Rings[Ring + j], Rings[Ring + n], Rings[2 * Ring + n]),
                (Rings[Ring + j], Rings[2 * Ring + n], Rings[2 * Ring + j]),
                (Rings[2 * Ring + j], Rings[2 * Ring + n], Top),
            ];
            for (var k = 0; k < 6; k++)
            {
                var (a, b, c) = sector[k];
                var normal = Geometry.FaceNormal(a, b, c);
                if (Vector3.Dot(normal, a - Centre) < 0f) normal = -normal;
                faces[6 * j + k] = new Vector4(normal, Vector3.Dot(normal, a));
                // A face without area bounds nothing: then nothing counts as held without its plane.
                var stretchedNormal = Geometry.FaceNormal((a - Centre) * stretch, (b - Centre) * stretch, (c - Centre) * stretch);
                inner = stretchedNormal == Vector3.Zero ? 0f : MathF.Min(inner, MathF.Abs(Vector3.Dot(stretchedNormal, (a - Centre) * stretch)));
                if (k == 5) continue;
                var (from, to, above) = between[k];
                var across = Vector3.Cross(from - Centre, to - Centre);
                if (Vector3.Dot(across, above - Centre) < 0f) across = -across;
                edges[5 * j + k] = new Vector4(across, 0f);
            }
        }
    }

    /// <summary>A measure of a horizontal direction's angle that grows with it, from 0 to 4 around the circle: cheaper than the angle.</summary>
    static float PseudoAngle(Vector3 d)
    {
        var sum = MathF.Abs(d.X) + MathF.Abs(d.Z);
        if (sum == 0f) return 0f;
        var x = d.X / sum;
        return d.Z >= 0f ? 1f - x : 3f + x;
    }

    /// <summary>A pseudo-angle measured from the first sector edge, from 0 to 4.</summary>
    readonly float Past(float pseudoAngle)
    {
        var past = pseudoAngle - rotation;
        return past < 0f ? past + 4f : past;
    }

    /// <summary>The point's distance from the centre where the crown's size is one on every axis.</summary>
    readonly float Stretched(Vector3 q) => ((q - Centre) * stretch).Length();

    /// <summary>Whether the point lies inside the solid by more than the margin from the plane of the face the ray from the centre leaves by.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly bool Holds(Vector3 q, float margin)
    {
        var stretched = Stretched(q);
        if (stretched >= outer) return false;
        if (stretched + shrink * margin < inner) return true;
        var d = q - Centre;
        var past = Past(PseudoAngle(d));
        var j = 0;
        for (var m = 1; m < Ring; m++) j += past >= meridians[m] ? 1 : 0;
        ReadOnlySpan<Vector4> between = edges;
        var k = 0;
        for (var e = 5 * j; e < 5 * j + 5; e++)
        {
            var edge = between[e];
            if (edge.X * d.X + edge.Y * d.Y + edge.Z * d.Z > 0f) k++;
        }
        ReadOnlySpan<Vector4> planes = faces;
        var face = planes[6 * j + k];
        return face.W - (face.X * q.X + face.Y * q.Y + face.Z * q.Z) > margin;
    }
}

/// <summary>The triangles one crown added to a level: its surface first, then its leaves.</summary>
internal readonly record struct CrownRun(int Start, int Surface, int End);

/// <summary>
/// Leaves out of a tree's coarse canopy the triangles no view from above can reach: a crown's faces and leaves
/// that lie wholly inside one closed crown of the same tree (a leaf inside its own crown too). A ray from above
/// meets the surface of the crowns' union first, through a top or a side (the coarse crown has no underside,
/// which faces away from such a view), and every triangle of that surface stays, so the picture keeps; the
/// ones left out only cost vertex work. Wholly inside means its corners, the middles of its edges and its
/// centroid all inside one crown, by <see cref="Margin"/> from the plane of the face that the ray from the
/// crown's centre leaves by: more than the crowns and leaves sway apart in the wind. Decided from the crowns'
/// own vertices, it takes nothing from the seeded stream.
/// </summary>
internal static class HiddenCrownFaces
{
    /// <summary>How far inside a crown, in map units from the plane of the face it lies under, every tested point of a hidden triangle lies.</summary>
    public const float Margin = 0.05f;

    /// <summary>
    /// Removes the hidden triangles of a tree's crowns from a level (the runs contiguous, the last reaching the
    /// geometry's end), keeping the others in order and the feature counts in step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Leave(Geometry g, ReadOnlySpan<CrownRun> runs, ReadOnlySpan<CrownSolid> solids)
    {
        if (runs.IsEmpty) return;
        var first = runs[0].Start;
        var count = runs[^1].End - first;
        Span<bool> hidden = count <= 1024 ? stackalloc bool[count] : new bool[count];
        ReadOnlySpan<Vector3> vertices = CollectionsMarshal.AsSpan(g.vertices);
        for (var r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            for (var t = run.Start; t < run.End; t++)
            {
                // A crown's own faces lie on its surface, never inside it: they are tested against the others only.
                hidden[t - first] = Hidden(vertices[3 * t], vertices[3 * t + 1], vertices[3 * t + 2], solids, t < run.Start + run.Surface ? r : -1);
            }
        }
        Compact(g, runs, hidden);
    }

    /// <summary>Removes the runs' triangles marked hidden, the others moved up in order; the lists end with the runs.</summary>
    static void Compact(Geometry g, ReadOnlySpan<CrownRun> runs, ReadOnlySpan<bool> hidden)
    {
        var first = runs[0].Start;
        int surfaces = 0, leaves = 0;
        foreach (var run in runs)
        {
            for (var t = run.Start; t < run.End; t++)
            {
                if (!hidden[t - first]) continue;
                if (t < run.Start + run.Surface) surfaces++;
                else leaves++;
            }
        }
        if (HiddenTriangles.Remove(g, first, hidden) == 0) return;
        g.features[(int)LandscapeFeature.Crown] -= surfaces;
        g.features[(int)LandscapeFeature.Leaf] -= leaves;
    }

    /// <summary>Whether the triangle lies wholly inside one of the solids other than the one at skip (see the class's summary).</summary>
    public static bool Hidden(Vector3 a, Vector3 b, Vector3 c, ReadOnlySpan<CrownSolid> solids, int skip = -1)
    {
        var centroid = (a + b + c) / 3f;
        for (var s = 0; s < solids.Length; s++)
        {
            if (s == skip) continue;
            ref readonly var solid = ref solids[s];
            // The centroid first: most triangles of a tree lie outside most of its crowns.
            if (solid.Holds(centroid, Margin) && solid.Holds(a, Margin) && solid.Holds(b, Margin) && solid.Holds(c, Margin)
                && solid.Holds(0.5f * (a + b), Margin) && solid.Holds(0.5f * (b + c), Margin) && solid.Holds(0.5f * (c + a), Margin)) return true;
        }
        return false;
    }
}
