namespace Corvel.Engine.Tests;

/// <summary>
/// A static mesh whose vertices repeat is held welded on the GPU: each distinct vertex once, the picture as
/// drawn from the mesh's own vertices. The fixture is a cube built face by face as a faceted mesh is: two
/// triangles a face, six corners each, every face its own colour, so the corners the faces share have one
/// position and four colours.
/// </summary>
[Collection(GlCollection.Name)]
public class VertexWeldTests
{
    static readonly Color[] FaceColours =
    [
        new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f), new(1f, 0f, 1f), new(0f, 1f, 1f),
    ];

    /// <summary>
    /// The cube's six faces, each two triangles with six corners of the face's colour (36 vertices, 24 distinct), with
    /// the faces' normals and in one colour when asked.
    /// </summary>
    static Mesh FacetedCube(string name, bool normals = false, bool oneColour = false)
    {
        var positions = new List<Vector3>();
        var normalList = new List<Vector3>();
        var colours = new List<Color>();
        var triangles = new List<int>();
        (Vector3 Normal, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        for (var f = 0; f < faces.Length; f++)
        {
            var (n, u, v) = faces[f];
            Vector3 Corner(float a, float b) => 0.5f * (n + a * u + b * v);
            foreach (var corner in (ReadOnlySpan<Vector3>)[Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, -1), Corner(1, 1), Corner(-1, 1)])
            {
                triangles.Add(positions.Count);
                positions.Add(corner);
                normalList.Add(n);
                colours.Add(oneColour ? new Color(0.8f, 0.6f, 0.3f) : FaceColours[f]);
            }
        }
        var mesh = new Mesh(name);
        mesh.SetVertices(positions);
        if (normals) mesh.SetNormals(normalList);
        mesh.SetColors(colours);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    static SceneObject Show(WindowedHost host, Mesh mesh, Vector3 position, Shader? shader = null)
    {
        var o = host.Scene.CreateObject(mesh.Name);
        o.Transform.Position = position;
        o.Transform.Rotation = Rotation.Euler(30f, 40f, 0f);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = new Material(shader ?? Shader.Find("Unlit/Color")!) { EnableInstancing = false };
        return o;
    }

    /// <summary>
    /// The faceted cube in one colour with its faces' normals, static on the left and dynamic on the right, lit by a sun from the
    /// upper left with a highlight under an orthographic camera.
    /// </summary>
    static (Mesh Welded, Mesh Whole) ShowLitWeldedBesideWhole(WindowedHost host, Shader shader)
    {
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -6f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        var sun = host.Scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(35f, 60f, 0f);
        RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.25f);
        var welded = FacetedCube("Static lit cube", normals: true, oneColour: true);
        var whole = FacetedCube("Dynamic lit cube", normals: true, oneColour: true);
        whole.MarkDynamic();
        Show(host, welded, new Vector3(-1f, 0f, 0f), shader);
        Show(host, whole, new Vector3(1f, 0f, 0f), shader);
        return (welded, whole);
    }

    // The vertex stage reads the normals: the faces show them as colours.
    const string NormalColours = """
        @name Test/NormalColours
        @shared
        varying vec3 v_Normal;
        @vertex
        void main() {
            v_Normal = corvelObjectToWorldNormal(a_Normal);
            gl_Position = corvelObjectToClip(a_Position);
        }
        @fragment
        void main() { fragColor = vec4(v_Normal * 0.5 + 0.5, 1.0); }
        """;

    /// <summary>
    /// A static faceted cube on the left and the same cube held whole on the right, under an orthographic camera: a
    /// dynamic mesh is streamed as it is, never welded, so it draws the reference picture.
    /// </summary>
    static (Mesh Welded, Mesh Whole) ShowWeldedBesideWhole(WindowedHost host)
    {
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -6f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        var welded = FacetedCube("Static cube");
        var whole = FacetedCube("Dynamic cube");
        whole.MarkDynamic();
        Show(host, welded, new Vector3(-1f, 0f, 0f));
        Show(host, whole, new Vector3(1f, 0f, 0f));
        return (welded, whole);
    }

    /// <summary>The pixels of the left and the right half of the frame.</summary>
    static (int Different, int Lit) CompareHalves(Frame frame)
    {
        var half = frame.Width / 2;
        int different = 0, lit = 0;
        for (var y = 0; y < frame.Height; y++)
        {
            for (var x = 0; x < half; x++)
            {
                Color32 a = frame[x, y], b = frame[x + half, y];
                if (a.R + a.G + a.B > 0) lit++;
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 3) different++;
            }
        }
        return (different, lit);
    }

    /// <summary>The cube on the left covers the pixels it should and draws as the one on the right.</summary>
    static void AssertHalvesAlike(Frame frame, string what)
    {
        var (different, lit) = CompareHalves(frame);
        Assert.True(lit > 800, $"the cube covers {lit} pixels");
        Assert.True(different == 0, $"{different} pixels of {what}");
    }

    [Fact]
    public void A_static_faceted_mesh_is_held_with_each_distinct_vertex_once_and_draws_as_the_same_mesh_held_whole()
    {
        using var host = GlTest.Host(160, 80);
        var (welded, whole) = ShowWeldedBesideWhole(host);

        var frame = GlTest.Render(host).Save("vertex-weld");

        Assert.Equal(24, welded.Gpu!.VertexCount);
        Assert.Equal(36, whole.Gpu!.VertexCount);
        AssertHalvesAlike(frame, "the welded cube differ from the cube held whole");
    }

    [Fact]
    public void A_welded_mesh_whose_colours_change_is_welded_anew_and_drawn_in_the_new_colours()
    {
        using var host = GlTest.Host(160, 80);
        var (welded, whole) = ShowWeldedBesideWhole(host);
        GlTest.Render(host);

        // The top face takes the colour of the face beside it: the two corners they share, kept apart by the weld, now join.
        foreach (var mesh in new[] { welded, whole })
        {
            var colours = mesh.Colors;
            for (var i = 12; i < 18; i++) colours[i] = FaceColours[0];
            mesh.SetColors(colours);
        }
        var frame = GlTest.Render(host).Save("vertex-weld-recoloured");

        Assert.Equal(22, welded.Gpu!.VertexCount);
        AssertHalvesAlike(frame, "the recoloured welded cube differ from the cube held whole");
    }

    [Fact]
    public void A_static_faceted_mesh_with_its_faces_normals_is_held_without_them_and_lit_as_the_mesh_held_whole()
    {
        using var host = GlTest.Host(160, 80);
        var (welded, whole) = ShowLitWeldedBesideWhole(host, Shader.Find("Standard")!);

        var frame = GlTest.Render(host).Save("vertex-weld-face-normals");

        // Its corners join across the faces: the cube's eight, the normals taken from the faces drawn.
        Assert.Equal(8, welded.Gpu!.VertexCount);
        Assert.True(welded.Gpu.FaceNormals);
        Assert.False(whole.Gpu!.FaceNormals);
        AssertHalvesAlike(frame, "the cube lit by its faces differ from the cube lit by its vertices");
    }

    [Fact]
    public void A_mesh_held_without_normals_is_written_again_with_them_once_a_program_that_reads_them_draws_it()
    {
        using var host = GlTest.Host(160, 80);
        var shader = Shader.FromSource(NormalColours, "NormalColours");
        var (welded, whole) = ShowLitWeldedBesideWhole(host, Shader.Find("Standard")!);
        GlTest.Render(host);
        Assert.True(welded.Gpu!.FaceNormals);

        foreach (var r in host.Scene.Roots.SelectMany(o => o.GetComponentsInChildren<MeshRenderer>()))
            r.Material = new Material(shader) { EnableInstancing = false };
        var frame = GlTest.Render(host).Save("vertex-weld-normals-read");

        Assert.False(welded.Gpu!.FaceNormals);
        Assert.Equal(24, welded.Gpu.VertexCount);
        AssertHalvesAlike(frame, "the cube's normals differ from those of the cube held whole");

        // Drawn again by the lit program, it keeps its normals.
        foreach (var r in host.Scene.Roots.SelectMany(o => o.GetComponentsInChildren<MeshRenderer>()))
            r.Material = new Material(Shader.Find("Standard")!) { EnableInstancing = false };
        GlTest.Render(host);
        Assert.False(welded.Gpu!.FaceNormals);
        Assert.Equal(24, welded.Gpu.VertexCount);
    }

    public static TheoryData<string, bool, int> Joined => new()
    {
        // The cube in one colour: its corners join across the faces.
        { "the faceted cube in one colour", true, 8 },
        // A grid of quads facing up, whose faces already share their corners: joining them regardless of their
        // normals spares none, so it is not even welded.
        { "a plane", false, 121 },
        // Two faces that meet share a colour: joined across the faces it spares the edge's two corners of 36,
        // fewer than one in eight, so it is welded with its normals.
        { "the faceted cube with two faces that meet in one colour", false, 24 },
    };

    [Theory]
    [MemberData(nameof(Joined))]
    public void A_faceted_mesh_is_held_without_its_normals_only_when_that_spares_another_vertex_in_eight(string variant, bool withoutNormals, int vertices)
    {
        using var host = GlTest.Host(32, 32);
        var mesh = variant == "a plane" ? Primitives.Mesh(PrimitiveType.Plane) : FacetedCube("Cube", normals: true, oneColour: variant == "the faceted cube in one colour");
        if (variant.Contains("two faces"))
        {
            var colours = mesh.Colors;
            for (var i = 12; i < 18; i++) colours[i] = FaceColours[0];
            mesh.SetColors(colours);
        }
        Assert.True(VertexWeld.FacesCarryNormals(mesh));

        var gpu = MeshGpu.Prepare(mesh, GraphicsDevice.Current!)!;

        Assert.Equal(withoutNormals, gpu.FaceNormals);
        Assert.Equal(vertices, gpu.VertexCount);
    }

    public static TheoryData<string, bool> Faceted => new()
    {
        { "the faces' normals", true },
        { "one corner's normal turned by two degrees", false },
        { "the normals turned inward", false },
        { "normals averaged at the corners", false },
        { "no normals", false },
        { "a sub-mesh of lines", false },
        { "a triangle of no area with any normal", true },
        { "only triangles of no area", false },
        { "the faces' normals on a cube a quarter the size", true },
        { "a triangle naming a vertex the mesh does not have", false },
    };

    [Theory]
    [MemberData(nameof(Faceted))]
    public void A_mesh_is_faceted_when_every_corner_carries_its_triangles_normal(string variant, bool faceted)
    {
        var mesh = FacetedCube("Cube", normals: variant != "no normals");
        var normals = mesh.Normals;
        var positions = mesh.Vertices;
        var triangles = mesh.GetTriangles(0).ToList();
        switch (variant)
        {
            case "one corner's normal turned by two degrees":
                normals[4] = Vector3.Transform(normals[4], Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f * MathF.PI / 180f));
                mesh.SetNormals(normals);
                break;
            case "the normals turned inward":
                mesh.SetNormals(normals.Select(n => -n).ToArray());
                break;
            case "normals averaged at the corners":
                mesh.SetNormals(positions.Select(Vector3.Normalize).ToArray());
                break;
            case "a sub-mesh of lines":
                mesh.SubMeshCount = 2;
                mesh.SetIndices([0, 1], MeshTopology.Lines, 1);
                break;
            case "a triangle of no area with any normal":
                var p = positions.ToList();
                var n = normals.ToList();
                p.AddRange([Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX]);
                n.AddRange([Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitY]);
                mesh.SetVertices(p);
                mesh.SetNormals(n);
                mesh.SetTriangles([.. triangles, 36, 37, 38], 0);
                break;
            case "only triangles of no area":
                mesh.SetTriangles([0, 0, 1, 2, 2, 2], 0);
                break;
            case "the faces' normals on a cube a quarter the size":
                mesh.SetVertices(positions.Select(v => v * 0.25f).ToArray());
                mesh.SetNormals(normals);
                break;
            case "a triangle naming a vertex the mesh does not have":
                // Positions replaced by fewer while the indices still name the old ones.
                mesh.SetVertices(positions[..30]);
                mesh.SetNormals(normals[..30]);
                break;
        }

        Assert.Equal(faceted, VertexWeld.FacesCarryNormals(mesh));
    }
}
