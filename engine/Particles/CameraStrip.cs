namespace Corvel.Engine;

/// <summary>
/// Builds the camera-facing ribbon of a trail or a line: two vertices per point, spread across
/// the line by its width in the plane facing the camera, with the point's colour and texture
/// coordinates (u along the line from 0 at the first point to 1 at the last, v 0 and 1 across).
/// Every quad is wound toward the camera, so any material draws it. The mesh keeps room for a
/// whole number of points and collapses what it does not use, so a changing length reallocates nothing.
/// </summary>
internal sealed class CameraStrip
{
    Mesh? mesh;
    int capacity;
    Vector3[] positions = [];
    Color[] colors = [];
    Vector4[] uvs = [];
    int[] triangles = [];

    public Mesh? Mesh => mesh is { IsDestroyed: false } m ? m : null;

    /// <summary>Builds the ribbon through points (world space); null when fewer than two points.</summary>
    public Mesh? Build(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> pointColors, ReadOnlySpan<float> along, Camera camera)
    {
        var n = points.Length;
        if (n < 2) return null;
        Ensure(n);
        var camPos = camera.Transform.Position;
        var camForward = camera.Transform.Forward;
        var camRight = camera.Transform.Right;
        var ortho = camera.Orthographic;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var tangent = i == 0 ? points[1] - points[0] : i == n - 1 ? points[n - 1] - points[n - 2] : points[i + 1] - points[i - 1];
            var toCamera = ortho ? -camForward : camPos - p;
            var side = Vector3.Cross(tangent, toCamera);
            var l = side.Length();
            side = l > 1e-9f ? side / l : camRight;
            var half = side * (widths[i] * 0.5f);
            positions[2 * i] = p + half;
            positions[2 * i + 1] = p - half;
            colors[2 * i] = colors[2 * i + 1] = pointColors[i];
            uvs[2 * i] = new Vector4(along[i], 1f, 0f, 1f);
            uvs[2 * i + 1] = new Vector4(along[i], 0f, 0f, 1f);
        }
        for (var i = 2 * n; i < positions.Length; i++)
        {
            positions[i] = points[n - 1];
            colors[i] = Color.Clear;
        }
        for (var i = 0; i + 1 < capacity; i++)
        {
            var t = i * 6;
            if (i + 1 >= n)
            {
                Array.Clear(triangles, t, 6);
                continue;
            }
            int a = 2 * i, b = 2 * i + 1, c = 2 * i + 2, d = 2 * i + 3;
            var normal = Vector3.Cross(positions[b] - positions[a], positions[d] - positions[a]);
            var view = ortho ? -camForward : camPos - positions[a];
            if (Vector3.Dot(normal, view) >= 0f)
            {
                triangles[t] = a; triangles[t + 1] = b; triangles[t + 2] = d;
                triangles[t + 3] = a; triangles[t + 4] = d; triangles[t + 5] = c;
            }
            else
            {
                triangles[t] = a; triangles[t + 1] = d; triangles[t + 2] = b;
                triangles[t + 3] = a; triangles[t + 4] = c; triangles[t + 5] = d;
            }
        }
        var m = mesh!;
        m.SetVertices(positions);
        m.SetColors(colors);
        m.SetUVs(0, uvs);
        m.SetTriangles(triangles, 0, false);
        return m;
    }

    void Ensure(int points)
    {
        if (mesh is { IsDestroyed: false } && points <= capacity) return;
        capacity = Math.Max(8, capacity);
        while (capacity < points) capacity *= 2;
        positions = new Vector3[capacity * 2];
        colors = new Color[capacity * 2];
        uvs = new Vector4[capacity * 2];
        triangles = new int[(capacity - 1) * 6];
        if (mesh is not { IsDestroyed: false })
        {
            mesh = new Mesh("Camera-facing strip");
            mesh.MarkDynamic();
        }
        mesh.Clear();
        mesh.IndexFormat = capacity * 2 > Mesh.MaxVertices16 ? IndexFormat.UInt32 : IndexFormat.UInt16;
    }

    public void Destroy()
    {
        mesh?.Destroy();
        mesh = null;
        capacity = 0;
    }
}
