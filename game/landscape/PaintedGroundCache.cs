using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Landscape;

/// <summary>
/// The painted ground's pixels of the last landscape built, kept for the process: painting them is most of
/// a landscape's build, and a rebuild for the same trees (a restart of the mission, a theme change) paints
/// the same pixels. The clay fissure pattern depends on nothing and is painted once. Callers copy the
/// pixels into their textures and never change the arrays. Hosts on other threads (tests) share it under a lock.
/// </summary>
internal static class PaintedGroundCache
{
    static Point[]? groundTrees;
    static Color32[]? ground;
    static Color32[]? soilDetail;
    static readonly Lock gate = new();

    /// <summary>How many times ground pixels were painted rather than reused (tests).</summary>
    public static int GroundPaints { get; private set; }

    /// <summary>The ground pixels for these trees: the kept ones when the trees are the same, else newly painted.</summary>
    public static Color32[] Ground(IReadOnlyList<Point> trees)
    {
        lock (gate)
        {
            if (ground == null || groundTrees == null || !SameTrees(groundTrees, trees))
            {
                ground = GroundPaint.GroundPixels(trees);
                groundTrees = [.. trees];
                GroundPaints++;
            }
            return ground;
        }
    }

    /// <summary>
    /// Starts painting the ground for these trees and the clay pattern on a worker, so that a landscape built
    /// a little later finds them painted (or waits only for the rest of the painting); nothing when they are
    /// kept already. The pixels are the same as painted on the caller's thread.
    /// </summary>
    public static Task PaintAhead(IReadOnlyList<Point> trees)
    {
        Point[] copy = [.. trees];
        return Task.Run(() =>
        {
            Ground(copy);
            SoilDetail();
        });
    }

    /// <summary>The clay fissure pattern, painted on first use.</summary>
    public static Color32[] SoilDetail()
    {
        lock (gate) return soilDetail ??= GroundPaint.SoilDetailPixels();
    }

    /// <summary>Forgets the kept pixels (tests).</summary>
    public static void Clear()
    {
        lock (gate)
        {
            groundTrees = null;
            ground = null;
            soilDetail = null;
        }
    }

    static bool SameTrees(Point[] kept, IReadOnlyList<Point> trees)
    {
        if (kept.Length != trees.Count) return false;
        for (int i = 0; i < kept.Length; i++)
        {
            if (!kept[i].Equals(trees[i])) return false;
        }
        return true;
    }
}
