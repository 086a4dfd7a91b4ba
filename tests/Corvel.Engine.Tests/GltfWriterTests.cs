/*
 * Builds models with GltfWriter, turns them into bytes with ToGlb, and reads those back with
 * GltfTemplate, or with GltfBinary where the stored values themselves matter. Hand-made faults are
 * checked against exact messages. For random models, Random makes a writer together with a plain
 * record of what was put in, Break may spoil it, and Same compares the loaded tree with that
 * record. The one random generator is passed through all these steps, so adding or removing a draw
 * changes every later case.
 */
using System.Text;
using Xunit.Abstractions;

namespace Corvel.Engine.Tests;

/// <summary>
/// The glTF writer: every model it accepts comes back through the template loader as it was given
/// (random models from a fixed seed), every model the format cannot hold is refused with the writer's
/// own message, and colours cross glTF's linear space without losing a shade.
/// </summary>
public class GltfWriterTests(ITestOutputHelper output)
{
    /// <summary>
    /// The cases share this array, so one that needs other positions passes its own array instead
    /// of writing into this one.
    /// </summary>
    static readonly Vector3[] Triangle = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 1f)];

    /// <summary>A writer holding one valid node with a one-triangle mesh and one material, changed by the case.</summary>
    static GltfWriter One(Action<GltfWriter, GltfWriter.Node, GltfWriter.Primitive[]>? change = null, GltfWriter.Primitive? primitive = null, bool matrices = false)
    {
        var w = new GltfWriter { UseMatrices = matrices };
        var m = w.AddMaterial("Paint", new Color(0.5f, 0.5f, 0.5f, 1f));
        var primitives = new[] { primitive ?? new GltfWriter.Primitive(Triangle, null, null, [0, 1, 2], m) };
        var node = new GltfWriter.Node { Name = "Body", Mesh = w.AddMesh("Body mesh", primitives) };
        w.AddNode(node);
        // The change runs after the node and mesh have been added, so a fault set here is seen
        // only because the writer checks the objects it holds when ToGlb is called.
        change?.Invoke(w, node, primitives);
        return w;
    }

    /// <summary>
    /// Every argument left out takes a valid value, so a case names just the part it spoils.
    /// Material 0 is the one that One adds.
    /// </summary>
    static GltfWriter.Primitive With(int[]? indices = null, Vector3[]? positions = null, Vector3[]? normals = null, Color32[]? colors = null, int material = 0) =>
        new(positions ?? Triangle, normals, colors, indices ?? [0, 1, 2], material);

    /// <summary>
    /// Each row holds a function, so that the model is built inside the assertion. Several rows
    /// first clear the way to their own check: "cycle" links nodes 1 and 2 to each other and takes
    /// node 1 out of the scene, so that it is not refused as a root with a parent. "zero scale as
    /// matrix" turns matrices on, as its message concerns them alone. The surrogate is reported at
    /// 3 because "Arm" takes places 0 to 2.
    /// </summary>
    public static TheoryData<string, Func<GltfWriter>, string> Refused() => new()
    {
        { "indices not triangles", () => One(primitive: With(indices: [0, 1, 2, 0])), "mesh 0 \"Body mesh\" primitive 0 has 4 indices, not a whole number of triangles." },
        { "index past the vertices", () => One(primitive: With(indices: [0, 1, 3])), "mesh 0 \"Body mesh\" primitive 0 index 3 at 2 names no vertex (there are 3)." },
        { "negative index", () => One(primitive: With(indices: [0, -1, 2])), "mesh 0 \"Body mesh\" primitive 0 index -1 at 1 names no vertex (there are 3)." },
        { "no indices", () => One(primitive: With(indices: [])), "mesh 0 \"Body mesh\" primitive 0 has no indices." },
        { "no positions", () => One(primitive: With(positions: [], indices: [0, 1, 2])), "mesh 0 \"Body mesh\" primitive 0 has no positions." },
        { "no primitives", () => { var w = One(); w.AddNode(new GltfWriter.Node { Name = "Empty", Mesh = w.AddMesh("Nothing") }); return w; }, "mesh 1 \"Nothing\" has no primitives." },
        { "NaN position", () => One(primitive: With(positions: [Vector3.Zero, new(float.NaN, 0f, 0f), Vector3.UnitY])), "mesh 0 \"Body mesh\" primitive 0 position 1 is not finite (<NaN, 0, 0>)." },
        { "normal of length 2", () => One(primitive: With(normals: [Vector3.UnitY, Vector3.UnitY * 2f, Vector3.UnitY])), "mesh 0 \"Body mesh\" primitive 0 normal 1 has the length 2, not 1." },
        { "NaN normal", () => One(primitive: With(normals: [Vector3.UnitY, new(0f, float.NaN, 0f), Vector3.UnitY])), "mesh 0 \"Body mesh\" primitive 0 normal 1 is not finite (<0, NaN, 0>)." },
        { "normals short", () => One(primitive: With(normals: [Vector3.UnitY, Vector3.UnitY])), "mesh 0 \"Body mesh\" primitive 0 has 2 normals for 3 positions." },
        { "colours short", () => One(primitive: With(colors: [new Color32(1, 2, 3, 4)])), "mesh 0 \"Body mesh\" primitive 0 has 1 colours for 3 positions." },
        { "missing material", () => One(primitive: With(material: 3)), "mesh 0 \"Body mesh\" primitive 0 names material 3, which does not exist." },
        { "material colour NaN", () => One((w, _, _) => w.AddMaterial("Bad", new Color(float.NaN, 0f, 0f, 1f))), "material 1 \"Bad\" has a colour that is not finite." },
        { "missing mesh", () => One((_, n, _) => n.Mesh = 5), "node 0 \"Body\" names mesh 5, which does not exist." },
        { "rotation not unit", () => One((_, n, _) => n.Rotation = new Quaternion(0f, 0f, 0f, 2f)), "node 0 \"Body\" has a rotation of length 2, not a unit quaternion." },
        { "position NaN", () => One((_, n, _) => n.Position = new Vector3(0f, float.NaN, 0f)), "node 0 \"Body\" has a position that is not finite." },
        { "zero scale as matrix", () => One((_, n, _) => n.Scale = new Vector3(1f, 0f, 1f), matrices: true), "node 0 \"Body\" has a zero scale on an axis (<1, 0, 1>), which a glTF matrix cannot hold (it must come apart into translation, rotation and scale)." },
        { "missing parent", () => One((w, _, _) => w.AddNode(new GltfWriter.Node { Name = "Orphan" }, 7)), "node 1 is given the parent 7, which does not exist." },
        { "child twice", () => One((w, n, _) => { w.AddNode(new GltfWriter.Node { Name = "Arm" }, 0); n.Children.Add(1); }), "node 0 \"Body\" lists node 1 twice among its children." },
        { "two parents", () => One((w, _, _) => { w.AddNode(new GltfWriter.Node { Name = "A" }); w.AddNode(new GltfWriter.Node { Name = "B" }, 0); w.Nodes[1].Children.Add(2); }), "node 2 is the child of two nodes (0 and 1)." },
        { "cycle", () => One((w, _, _) => { w.AddNode(new GltfWriter.Node { Name = "A" }); w.AddNode(new GltfWriter.Node { Name = "B" }, 1); w.Nodes[2].Children.Add(1); w.SceneNodes.Remove(1); }), "node 1 is its own ancestor: the node tree has a cycle." },
        { "root also a child", () => One((w, _, _) => w.SceneNodes.Add(w.AddNode(new GltfWriter.Node { Name = "Arm" }, 0))), "the scene names node 1, which is the child of node 0." },
        { "outside the scene", () => One((w, _, _) => w.SceneNodes.Remove(0)), "node 0 is in no scene: neither it nor an ancestor is a scene root." },
        { "lone surrogate", () => One((_, n, _) => n.Name = "Arm\ud800"), "the name of node 0 is not valid Unicode text (a lone surrogate at 3)." },
        { "extras not a value", () => One((_, n, _) => n.Extras = w => { w.WriteStartObject(); w.WriteString("a", "b"); }), "node 0 \"Body\" has extras that are not one complete JSON value." },
        { "extras empty", () => One((_, n, _) => n.Extras = _ => { }), "node 0 \"Body\" has extras that are not one complete JSON value." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void WhatTheFormatCannotHoldIsRefusedWithTheWritersMessage(string _, Func<GltfWriter> make, string message)
    {
        // Building and writing are both inside the lambda, so a row passes whether the writer
        // objects while the model is put together or in ToGlb.
        var refused = Assert.Throws<InvalidDataException>(() => make().ToGlb());
        Assert.Equal(message, refused.Message);
    }

    [Fact]
    public void AModelWithoutMeshesIsWrittenWithoutBuffers()
    {
        var w = new GltfWriter();
        var root = w.AddNode(new GltfWriter.Node { Name = "Rig", Position = new(1f, 2f, 3f) });
        w.AddNode(new GltfWriter.Node { Name = "Socket" }, root);
        var bytes = w.ToGlb();
        // A binary glTF starts with 12 bytes of header, whose last four, at 8, are the total
        // length. The first chunk follows with its length at 12, its type at 16 and the JSON text
        // from 20.
        var json = Encoding.UTF8.GetString(bytes, 20, BitConverter.ToInt32(bytes, 12));
        Assert.DoesNotContain("buffer", json);
        Assert.DoesNotContain("accessors", json);
        // The file ends where the JSON chunk ends, so no binary chunk follows, not even an empty
        // one.
        Assert.Equal(BitConverter.ToInt32(bytes, 8), 20 + BitConverter.ToInt32(bytes, 12));
        var t = GltfTemplate.Read(bytes, "Rig");
        Assert.Equal("Socket", t.Root.FindChild("Rig")!.Children.Single().Name);
        t.Destroy();
    }

    /// <summary>Every gamma byte goes out as linear light and comes back the same byte; with gamma colours the bytes are stored as they are.</summary>
    [Fact]
    public void EveryShadeOfAVertexColourComesBack()
    {
        var n = 256;
        var positions = Enumerable.Range(0, n).Select(i => new Vector3(i, i % 7, 0f)).ToArray();
        // Red runs up and green down through all 256 bytes. Blue and alpha wrap round (i = 40
        // gives 280, so 24), and as 7 and 3 are odd they also meet each byte once.
        var colors = Enumerable.Range(0, n).Select(i => new Color32((byte)i, (byte)(255 - i), (byte)(i * 7), (byte)(i * 3))).ToArray();
        // 255 indices make 85 whole triangles. Vertex 255 belongs to none, but its red of 255 is
        // tested as the green of vertex 0.
        var indices = Enumerable.Range(0, n - 1).ToArray();
        foreach (var gamma in new[] { false, true })
        {
            var w = new GltfWriter { GammaColors = gamma };
            w.AddNode(new GltfWriter.Node { Name = "Strip", Mesh = w.AddMesh("Strip", new GltfWriter.Primitive(positions, null, colors, indices)) });
            var bytes = w.ToGlb();
            if (gamma)
            {
                // Gamma colours are read below the template, since the loader would take them for
                // linear light and convert them. Accessor 1 holds four floats a vertex, so 4 * i
                // is the red of vertex i.
                using var file = GltfBinary.Read(bytes);
                var stored = file.ReadFloats(1, n);
                for (var i = 0; i < n; i++) Assert.Equal(colors[i].R, (byte)MathF.Round(stored[4 * i] * 255f));
                continue;
            }
            var t = GltfTemplate.Read(bytes, "Strip");
            var mesh = t.Meshes[0];
            var tri = mesh.GetTriangles(0);
            // The primitive has no normals, so the loader may split its vertices. Colours are
            // therefore compared corner by corner through both index lists, not by vertex number.
            for (var i = 0; i < tri.Length; i++) Assert.Equal(colors[indices[i]], (Color32)mesh.Colors[tri[i]]);
            t.Destroy();
        }
    }

    // ---- random models ----

    sealed record Model(GltfWriter Writer, List<(string Name, Color Color)> Materials, List<(string Name, GltfWriter.Primitive[] Primitives)> Meshes);

    /// <summary>
    /// Keeps what it gives the writer in lists of its own, in the same order, so that the writer's
    /// indices also work in the lists. Whatever it makes must be valid, since a refusal of an
    /// unbroken model fails the test.
    /// </summary>
    static Model Random(Random r)
    {
        var w = new GltfWriter { UseMatrices = r.Next(2) == 0 };
        var materials = new List<(string, Color)>();
        for (var m = r.Next(3); m > 0; m--)
        {
            var c = new Color((float)r.NextDouble(), (float)r.NextDouble(), (float)r.NextDouble(), (float)r.NextDouble());
            var name = "Material " + materials.Count;
            materials.Add((name, c));
            w.AddMaterial(name, c);
        }
        var meshes = new List<(string, GltfWriter.Primitive[])>();
        for (var m = r.Next(4); m > 0; m--)
        {
            var primitives = new GltfWriter.Primitive[1 + r.Next(3)];
            for (var p = 0; p < primitives.Length; p++)
            {
                var n = 3 + r.Next(20);
                var positions = Enumerable.Range(0, n).Select(_ => new Vector3(F(r, 10f), F(r, 10f), F(r, 10f))).ToArray();
                // z lies between 1 and 3 before normalising, so the vector cannot be zero and the
                // normal cannot become NaN.
                var normals = r.Next(2) == 0 ? null : Enumerable.Range(0, n).Select(_ => Vector3.Normalize(new Vector3(F(r, 1f), F(r, 1f), F(r, 1f) + 2f))).ToArray();
                var colors = r.Next(2) == 0 ? null : Enumerable.Range(0, n).Select(_ => new Color32((byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256))).ToArray();
                // A whole number of triangles, 1 to 12. The indices are drawn freely, so a
                // triangle may name a vertex twice, which the writer has to accept.
                var indices = new int[3 * (1 + r.Next(12))];
                for (var i = 0; i < indices.Length; i++) indices[i] = r.Next(n);
                // Gives -1, which means no material, up to the last index. With an empty list -1
                // is the only outcome.
                primitives[p] = new GltfWriter.Primitive(positions, normals, colors, indices, r.Next(materials.Count + 1) - 1);
            }
            var name = "Mesh " + meshes.Count + (r.Next(3) == 0 ? " Tür ✓ 🚀" : "");
            meshes.Add((name, primitives));
            w.AddMesh(name, primitives);
        }
        for (var k = 1 + r.Next(8); k > 0; k--)
        {
            // The values stay within what a matrix can hold: x and y scales are 0.5 to 1.5 and z
            // is 1 or -1, so none is zero, though some nodes are mirrored. The 1.5 added to W
            // keeps the quaternion away from zero before it is normalised.
            var node = new GltfWriter.Node
            {
                Name = "Node " + w.Nodes.Count + (r.Next(4) == 0 ? " \"quoted\" \\ ünïcode" : ""),
                Position = new Vector3(F(r, 5f), F(r, 5f), F(r, 5f)),
                Rotation = r.Next(4) == 0 ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(F(r, 1f), F(r, 1f), F(r, 1f), F(r, 1f) + 1.5f)),
                Scale = r.Next(3) == 0 ? Vector3.One : new Vector3(0.5f + (float)r.NextDouble(), 0.5f + (float)r.NextDouble(), r.Next(5) == 0 ? -1f : 1f),
                Mesh = r.Next(meshes.Count + 1) - 1,
            };
            // The first node has to be a root, as there is nothing to hang it on. Later ones take
            // an earlier node as parent, so no cycle can arise.
            w.AddNode(node, w.Nodes.Count == 0 || r.Next(3) == 0 ? -1 : r.Next(w.Nodes.Count));
        }
        return new Model(w, materials, meshes);
    }

    static float F(Random r, float range) => (float)(r.NextDouble() * 2.0 - 1.0) * range;

    /// <summary>One fault the format cannot hold, put into a valid model; false when the model has nothing for it.</summary>
    static bool Break(Random r, Model model, out string fault)
    {
        // The faults go into the very nodes and arrays the writer was given. A case whose guard
        // fails falls to the default, which leaves the model as it was.
        var w = model.Writer;
        var node = w.Nodes[r.Next(w.Nodes.Count)];
        // The mesh drawn may be one that no node uses, so the writer has to check every mesh, not
        // just those in the tree.
        var primitive = model.Meshes.Count == 0 ? null : model.Meshes[r.Next(model.Meshes.Count)].Primitives[0];
        switch (r.Next(9))
        {
            case 0 when primitive is not null: primitive.Positions[r.Next(primitive.Positions.Length)].Y = float.NaN; fault = "NaN position"; return true;
            // Adding 0 to 2 to the vertex count includes the first index that is out of range, the
            // one a check with the wrong comparison would let through.
            case 1 when primitive is not null: primitive.Indices[r.Next(primitive.Indices.Length)] = primitive.Positions.Length + r.Next(3); fault = "index past the vertices"; return true;
            case 2 when primitive?.Normals is { } normals: normals[r.Next(normals.Length)] *= 2f; fault = "long normal"; return true;
            // W is positive in every rotation Random makes, so raising it always lengthens the
            // quaternion; the identity, for example, gets the length 1.6.
            case 3: node.Rotation = new Quaternion(node.Rotation.X, node.Rotation.Y, node.Rotation.Z, node.Rotation.W * 1.5f + 0.1f); fault = "long rotation"; return true;
            case 4: node.Mesh = model.Meshes.Count + r.Next(3); fault = "missing mesh"; return true;
            case 5: node.Name += "\udc00"; fault = "lone surrogate"; return true;
            case 6 when w.Nodes.Count > 1: node.Children.Add(w.Nodes.Count - 1); node.Children.Add(w.Nodes.Count - 1); fault = "child twice"; return true;
            // One index more than a whole number of triangles. It goes into a new mesh with its
            // own node, so the model's recorded primitives stay as they are.
            case 7 when primitive is not null: w.AddNode(new GltfWriter.Node { Name = "Tail", Mesh = w.AddMesh("Tail", primitive with { Indices = [.. primitive.Indices, 0] }) }); fault = "index tail"; return true;
            case 8: node.Position = new Vector3(float.PositiveInfinity, 0f, 0f); fault = "infinite position"; return true;
            default: fault = ""; return false;
        }
    }

    /// <summary>
    /// With row vectors the leftmost matrix acts first: scale, then rotation, then translation.
    /// </summary>
    static Matrix4x4 Pose(Vector3 p, Quaternion q, Vector3 s) => Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);

    /// <summary>
    /// The tolerance grows with the value: 1e-4 near zero, 5e-4 for an entry of 4. Whole matrices
    /// are compared because one pose can have several rotation and scale pairs, above all with a
    /// mirrored axis.
    /// </summary>
    static void Near(Matrix4x4 a, Matrix4x4 b, string what)
    {
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++) Assert.True(MathF.Abs(a[i, j] - b[i, j]) < 1e-4f * (1f + MathF.Abs(a[i, j])), $"{what}: [{i},{j}] {a[i, j]} against {b[i, j]}");
        }
    }

    /// <summary>The loaded template holds the model: names and tree, poses, every triangle's corners with their positions, normals and colours, and the materials.</summary>
    static void Same(Model model, GltfTemplate t)
    {
        var w = model.Writer;
        void Node(int n, SceneObject o)
        {
            var node = w.Nodes[n];
            Assert.Equal(node.Name, o.Name);
            var tr = o.Transform;
            Near(Pose(node.Position, node.Rotation, node.Scale), Pose(tr.LocalPosition, tr.LocalRotation, tr.LocalScale), node.Name);
            Assert.Equal(node.Children.Count, o.Children.Count);
            // The children are visited before the mesh is looked at, as the early return for a
            // node without a mesh would otherwise skip everything below it.
            for (var i = 0; i < node.Children.Count; i++) Node(node.Children[i], o.Children[i]);
            var holder = o.GetComponent<MeshHolder>();
            if (node.Mesh < 0)
            {
                Assert.Null(holder);
                return;
            }
            var (name, primitives) = model.Meshes[node.Mesh];
            var mesh = holder!.Mesh!;
            Assert.Equal(name, mesh.Name);
            // Each primitive becomes one submesh in the same place, so p serves for the submesh,
            // the material slot and the given primitive alike.
            Assert.Equal(primitives.Length, mesh.SubMeshCount);
            var slots = o.GetComponent<MeshRenderer>()!.Materials;
            for (var p = 0; p < primitives.Length; p++)
            {
                var given = primitives[p];
                var tri = mesh.GetTriangles(p);
                Assert.Equal(given.Indices.Length, tri.Length);
                for (var i = 0; i < tri.Length; i++)
                {
                    // The loader may number vertices anew, so corner i of both lists is matched
                    // instead. This also checks the winding, as swapped corners would bring back
                    // the wrong positions.
                    var v = tri[i];
                    var at = given.Indices[i];
                    Assert.Equal(given.Positions[at], mesh.Vertices[v]);
                    if (given.Normals is { } normals) Assert.True(Vector3.Distance(Vector3.Normalize(normals[at]), mesh.Normals[v]) < 1e-5f, $"{name} normal {at}");
                    if (given.Colors is { } colors) Assert.Equal(colors[at], (Color32)mesh.Colors[v]);
                }
                if (given.Material >= 0)
                {
                    var (mn, mc) = model.Materials[given.Material];
                    var slot = slots[p]!;
                    Assert.Equal(mn, slot.Name);
                    Assert.True(Vector4.Distance(mc.ToVector4(), slot.Color.ToVector4()) < 1e-5f, $"{mn}: {mc} against {slot.Color}");
                }
            }
        }
        // Node only follows children, so the roots have to be counted and walked here, in the
        // order of the scene.
        Assert.Equal(w.SceneNodes.Count, t.Root.Children.Count);
        for (var i = 0; i < w.SceneNodes.Count; i++) Node(w.SceneNodes[i], t.Root.Children[i]);
    }

    [Fact]
    public void EveryModelTheWriterAcceptsReadsBackAsItWasGiven()
    {
        // The fixed seed makes a failing case come back under the same number on the next run.
        var r = new Random(1953);
        int accepted = 0, refused = 0;
        for (var c = 0; c < 600; c++)
        {
            var model = Random(r);
            // About one model in three is put up for breaking. If Break finds nothing to spoil it
            // returns false, and the model counts as valid.
            var broken = r.Next(3) == 0 && Break(r, model, out var fault) ? fault : null;
            byte[] bytes;
            try
            {
                bytes = model.Writer.ToGlb();
            }
            catch (InvalidDataException ex)
            {
                Assert.True(broken is not null, $"case {c}: a valid model was refused: {ex.Message}");
                refused++;
                continue;
            }
            Assert.True(broken is null, $"case {c}: a model with a fault ({broken}) was written");
            accepted++;
            var t = GltfTemplate.Read(bytes, "Case " + c);
            Same(model, t);
            t.Destroy();
        }
        output.WriteLine($"{accepted} random models written and read back the same, {refused} broken ones refused");
        // Guards against a generator that hardly breaks anything or hardly makes anything valid.
        // The two counts add up to 600, with fewer than 200 refusals to be expected.
        Assert.True(accepted > 300 && refused > 100);
    }
}
