using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// Fills the fog veil's texels from the player's fog grids: each map cell gives its own texel, clear where the
/// player sees it, light where it was explored and heavy elsewhere. A texel of the border beyond the map shows
/// the least-seen of the map cells nearest to it, all those at its own (chessboard) distance k from the map: the
/// edge cells within k of it along the edge. A seen run along an edge therefore carries on past it, narrowing by
/// a cell on each side per cell out, as the sight discs that made it would; a disc that only grazes the edge, whose
/// run there is one cell or a few, leaves no clear band out to the veil's rim, which repeating the one edge cell
/// straight in did (a light streak across the sea or the ground beyond the map, one cell wide, in every match).
/// </summary>
public sealed class FogVeilTexels
{
    const byte Seen = 0, Explored = 1, Unexplored = 2;
    const int West = 0, East = 1, South = 2, North = 3;

    readonly int border, size, cells;
    readonly byte[] levels = new byte[Navigation.CellCount];
    // [edge, k, i]: the least-seen level among the edge's cells within k of its cell i along it, k = 0..border.
    readonly byte[] runs;

    /// <summary>Texels for a veil with the given border (in cells) on every side of the map.</summary>
    public FogVeilTexels(int border)
    {
        this.border = border;
        cells = Navigation.Size;
        size = cells + 2 * border;
        runs = new byte[4 * (border + 1) * cells];
    }

    /// <summary>Writes every texel (row 0 at the bottom) from the grids, in the three colours.</summary>
    public void Fill(bool[] visible, bool[] explored, Span<Color32> texels, Color32 seen, Color32 known, Color32 hidden)
    {
        for (int i = 0; i < levels.Length; i++) levels[i] = visible[i] ? Seen : explored[i] ? Explored : Unexplored;
        int last = cells - 1;
        for (int i = 0; i < cells; i++)
        {
            runs[Index(West, 0, i)] = levels[i * cells];
            runs[Index(East, 0, i)] = levels[last + i * cells];
            runs[Index(South, 0, i)] = levels[i];
            runs[Index(North, 0, i)] = levels[i + last * cells];
        }
        for (int edge = West; edge <= North; edge++)
        {
            for (int k = 1; k <= border; k++)
            {
                int from = Index(edge, k - 1, 0), to = Index(edge, k, 0);
                for (int i = 0; i < cells; i++)
                {
                    byte m = Math.Max(runs[from + Math.Max(i - 1, 0)], runs[from + i]);
                    runs[to + i] = Math.Max(m, runs[from + Math.Min(i + 1, last)]);
                }
            }
        }
        for (int r = 0; r < size; r++)
        {
            int z = r - border;
            int kz = z < 0 ? -z : z > last ? z - last : 0;
            int ez = Math.Clamp(z, 0, last);
            int row = r * size;
            for (int c = 0; c < size; c++)
            {
                int x = c - border;
                int kx = x < 0 ? -x : x > last ? x - last : 0;
                int ex = Math.Clamp(x, 0, last);
                byte level;
                if (kx == 0 && kz == 0) level = levels[ex + cells * ez];
                else if (kx >= kz) level = runs[Index(x < 0 ? West : East, kx - kz, ez)];
                else level = runs[Index(z < 0 ? South : North, kz - kx, ex)];
                texels[row + c] = level == Seen ? seen : level == Explored ? known : hidden;
            }
        }
    }

    int Index(int edge, int k, int i) => (edge * (border + 1) + k) * cells + i;
}
