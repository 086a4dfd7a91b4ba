using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>
/// The fog veil's geometry, cut down to the cells where it can change a pixel. The veil's texture has one texel
/// per world unit; with bilinear filtering a point takes its colour from the 2 × 2 texels whose centres surround
/// it, all within its cell's 3 × 3 neighbourhood, so a cell is covered when any texel of that neighbourhood has
/// alpha above 0, and left out when all are clear (the veil would blend nothing into it).
/// The covered cells are merged into rectangles (the runs of a row, carried on down the rows while a run keeps
/// its span), and each rectangle's bottom and top edges are cut wherever a run of the row beyond starts or ends,
/// so neighbouring rectangles meet vertex to vertex and the rasteriser leaves no crack or doubly blended pixel
/// along their seams. When every cell is covered the geometry is the full grid (<see cref="WriteGrid"/>).
/// The mesh keeps its vertex and index counts from one rebuild to the next (the unused tail is one degenerate
/// point), so a rebuild reuses every array and GPU buffer once they have grown.
/// </summary>
public sealed class FogVeilCover
{
    readonly Mesh mesh;
    readonly int size, border;
    readonly float height;
    readonly bool[] tinted, nearTinted, covered;
    readonly int[] rowRuns;
    readonly int[] runStart, runEnd, runRect;
    readonly int[] rectStart, rectEnd, rectFirstRow, rectLastRow;
    Vector3[] positions = [];
    Vector3[] normals = [];
    Vector2[] uvs = [];
    int[] indices = [];
    int vertexCount, indexCount, rects, uploadedLength;

    /// <summary>A cover writing into the mesh, for a square texture of size texels whose first border texels lie before world 0.</summary>
    public FogVeilCover(Mesh mesh, int size, int border, float height)
    {
        this.mesh = mesh;
        this.size = size;
        this.border = border;
        this.height = height;
        tinted = new bool[size * size];
        nearTinted = new bool[size * size];
        covered = new bool[size * size];
        rowRuns = new int[size + 1];
        int maxRuns = size * ((size + 1) / 2);
        runStart = new int[maxRuns];
        runEnd = new int[maxRuns];
        runRect = new int[maxRuns];
        rectStart = new int[maxRuns];
        rectEnd = new int[maxRuns];
        rectFirstRow = new int[maxRuns];
        rectLastRow = new int[maxRuns];
    }

    /// <summary>
    /// Rebuilds the geometry for the texture's texels (row 0 at the bottom) and writes it into the mesh;
    /// how many cells it covers (0 when the veil is clear everywhere).
    /// </summary>
    public int Rebuild(ReadOnlySpan<Color32> texels)
    {
        int n = size;
        for (int i = 0; i < tinted.Length; i++) tinted[i] = texels[i].A > 0;
        for (int r = 0; r < n; r++)
        {
            int row = r * n;
            for (int c = 0; c < n; c++)
                nearTinted[row + c] = tinted[row + Math.Max(c - 1, 0)] | tinted[row + c] | tinted[row + Math.Min(c + 1, n - 1)];
        }
        int count = 0;
        for (int r = 0; r < n; r++)
        {
            int below = Math.Max(r - 1, 0) * n, row = r * n, above = Math.Min(r + 1, n - 1) * n;
            for (int c = 0; c < n; c++)
            {
                bool on = nearTinted[below + c] | nearTinted[row + c] | nearTinted[above + c];
                covered[row + c] = on;
                if (on) count++;
            }
        }
        vertexCount = indexCount = 0;
        if (count == n * n)
        {
            Reserve(16, 54);
            WriteGrid(size, border, height, positions, uvs, indices);
            vertexCount = 16;
            indexCount = 54;
        }
        else if (count > 0)
        {
            FindRuns();
            MergeRuns();
            WriteRectangles();
        }
        else Reserve(1, 3);
        Upload();
        return count;
    }

    /// <summary>
    /// The full veil: a 4 × 4 grid of vertices with lines at 0, the border, size − border and size texels from
    /// the texture's first edge on both axes (16 vertices, 54 indices).
    /// </summary>
    public static void WriteGrid(int size, int border, float height, Span<Vector3> positions, Span<Vector2> uvs, Span<int> indices)
    {
        ReadOnlySpan<int> lines = [0, border, size - border, size];
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                positions[4 * i + j] = new Vector3(lines[j] - border, height, lines[i] - border);
                uvs[4 * i + j] = new Vector2(lines[j] / (float)size, lines[i] / (float)size);
            }
        }
        int n = 0;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                int b = 4 * i + j;
                indices[n++] = b;
                indices[n++] = b + 4;
                indices[n++] = b + 5;
                indices[n++] = b;
                indices[n++] = b + 5;
                indices[n++] = b + 1;
            }
        }
    }

    /// <summary>The maximal runs of covered cells of every row, left to right.</summary>
    void FindRuns()
    {
        int runs = 0;
        for (int r = 0; r < size; r++)
        {
            rowRuns[r] = runs;
            int row = r * size;
            for (int c = 0; c < size;)
            {
                if (!covered[row + c])
                {
                    c++;
                    continue;
                }
                int start = c;
                while (c < size && covered[row + c]) c++;
                runStart[runs] = start;
                runEnd[runs] = c;
                runs++;
            }
        }
        rowRuns[size] = runs;
    }

    /// <summary>Gives each run a rectangle: the one of the run below it with the same span, else a new one.</summary>
    void MergeRuns()
    {
        rects = 0;
        for (int r = 0; r < size; r++)
        {
            int p = r > 0 ? rowRuns[r - 1] : 0, belowEnd = r > 0 ? rowRuns[r] : 0;
            for (int k = rowRuns[r]; k < rowRuns[r + 1]; k++)
            {
                while (p < belowEnd && runStart[p] < runStart[k]) p++;
                if (p < belowEnd && runStart[p] == runStart[k] && runEnd[p] == runEnd[k])
                {
                    int rect = runRect[p];
                    rectLastRow[rect] = r;
                    runRect[k] = rect;
                    continue;
                }
                rectStart[rects] = runStart[k];
                rectEnd[rects] = runEnd[k];
                rectFirstRow[rects] = rectLastRow[rects] = r;
                runRect[k] = rects++;
            }
        }
    }

    void WriteRectangles()
    {
        int vertices = 0;
        for (int q = 0; q < rects; q++)
        {
            int a = rectStart[q], b = rectEnd[q];
            vertices += 4 + InnerEnds(rectFirstRow[q] - 1, a, b, -1, false) + InnerEnds(rectLastRow[q] + 1, a, b, -1, false);
        }
        // A rectangle of v vertices is cut into v − 2 triangles.
        Reserve(vertices, 3 * (vertices - 2 * rects));
        for (int q = 0; q < rects; q++)
        {
            int a = rectStart[q], b = rectEnd[q], bottom = rectFirstRow[q], top = rectLastRow[q] + 1;
            int first = vertexCount;
            Add(a, bottom);
            InnerEnds(bottom - 1, a, b, bottom, true);
            Add(b, bottom);
            int bottomCount = vertexCount - first;
            Add(a, top);
            InnerEnds(top, a, b, top, true);
            Add(b, top);
            Stitch(first, bottomCount, vertexCount - first - bottomCount);
        }
    }

    /// <summary>
    /// How many starts and ends of the runs of a row lie strictly between a and b; with add, adds them
    /// (left to right) as vertices on the given line.
    /// </summary>
    int InnerEnds(int row, int a, int b, int line, bool add)
    {
        if (row < 0 || row >= size) return 0;
        int found = 0;
        for (int k = rowRuns[row]; k < rowRuns[row + 1] && runStart[k] < b; k++)
        {
            if (runStart[k] > a)
            {
                found++;
                if (add) Add(runStart[k], line);
            }
            if (runEnd[k] > a && runEnd[k] < b)
            {
                found++;
                if (add) Add(runEnd[k], line);
            }
        }
        return found;
    }

    void Add(int column, int line)
    {
        positions[vertexCount] = new Vector3(column - border, height, line - border);
        uvs[vertexCount] = new Vector2(column / (float)size, line / (float)size);
        vertexCount++;
    }

    /// <summary>Triangulates the strip between a bottom chain and a top chain of vertices, both left to right, facing up.</summary>
    void Stitch(int first, int bottomCount, int topCount)
    {
        int i = 0, j = 0, top = first + bottomCount;
        while (i < bottomCount - 1 || j < topCount - 1)
        {
            int b = first + i, t = top + j;
            bool alongBottom = j == topCount - 1 || (i < bottomCount - 1 && positions[b + 1].X <= positions[t + 1].X);
            indices[indexCount++] = b;
            indices[indexCount++] = t;
            if (alongBottom)
            {
                indices[indexCount++] = b + 1;
                i++;
            }
            else
            {
                indices[indexCount++] = t + 1;
                j++;
            }
        }
    }

    /// <summary>Grows the arrays (to at least twice their size) when the geometry needs more than they hold.</summary>
    void Reserve(int vertices, int triangleIndices)
    {
        if (vertices > positions.Length)
        {
            int length = Math.Max(vertices, 2 * positions.Length);
            positions = new Vector3[length];
            uvs = new Vector2[length];
            normals = new Vector3[length];
            Array.Fill(normals, Vector3.UnitY);
        }
        if (triangleIndices > indices.Length) indices = new int[Math.Max(triangleIndices, 2 * indices.Length)];
    }

    /// <summary>Writes the arrays into the mesh, the unused tail collapsed onto the first vertex.</summary>
    void Upload()
    {
        Vector3 rest = vertexCount > 0 ? positions[0] : Vector3.Zero;
        Vector2 restUv = vertexCount > 0 ? uvs[0] : Vector2.Zero;
        positions.AsSpan(vertexCount).Fill(rest);
        uvs.AsSpan(vertexCount).Fill(restUv);
        indices.AsSpan(indexCount).Clear();
        bool grown = uploadedLength != positions.Length;
        if (positions.Length > Mesh.MaxVertices16) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(positions);
        if (grown) mesh.SetNormals(normals);
        uploadedLength = positions.Length;
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(indices, 0);
    }
}
