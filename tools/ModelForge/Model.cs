using System.Text.Json;
using Corvel.Engine;

namespace Corvel.ModelForge;

/// <summary>One node of a model being made: name, local place, its geometry and children, and components for its extras.</summary>
public sealed class Node(string name, Vector3 at = default, Vector3 euler = default)
{
    public string Name { get; } = name;
    public Vector3 At { get; } = at;
    public Vector3 Euler { get; } = euler;
    public Vector3 Scale { get; set; } = Vector3.One;
    public Sculpt Shape { get; } = new();
    public List<Node> Children { get; } = [];
    public Action<Utf8JsonWriter>? Extras { get; set; }

    public Node Add(string name, Vector3 at = default, Vector3 euler = default)
    {
        var n = new Node(name, at, euler);
        Children.Add(n);
        return n;
    }

    public IEnumerable<Node> All()
    {
        yield return this;
        foreach (var c in Children) foreach (var d in c.All()) yield return d;
    }
}

/// <summary>Writes a model's nodes to binary glTF: one mesh per node with geometry, one primitive per material.</summary>
public static class Export
{
    /// <summary>
    /// Named materials (with their base colours) on every primitive; nodes placed by translation, rotation and scale.
    /// With gamma, the colours are stored as the engine's numbers, for a reader that takes them as they are.
    /// </summary>
    public static byte[] Materials(IEnumerable<Node> roots, IReadOnlyDictionary<string, Color> palette, bool gamma = false)
    {
        var w = new GltfWriter { GammaColors = gamma };
        var materials = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var r in roots) Write(w, r, -1, node =>
        {
            var primitives = node.Shape.Primitives().Select(p =>
            {
                if (!materials.TryGetValue(p.Material, out var m)) materials[p.Material] = m = w.AddMaterial(p.Material, palette[p.Material]);
                return new GltfWriter.Primitive(p.Positions, p.Normals, null, p.Indices, m);
            }).ToArray();
            return primitives.Length == 0 ? -1 : w.AddMesh(node.Name, primitives);
        });
        return w.ToGlb();
    }

    /// <summary>No materials: each node's primitives merged into one, coloured per vertex; nodes placed by matrices.</summary>
    public static byte[] VertexColoured(IEnumerable<Node> roots, IReadOnlyDictionary<string, Color> palette, bool gamma = false)
    {
        var w = new GltfWriter { UseMatrices = true, GammaColors = gamma };
        foreach (var r in roots) Write(w, r, -1, node =>
        {
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var colors = new List<Color32>();
            foreach (var p in node.Shape.Primitives())
            {
                positions.AddRange(p.Positions);
                normals.AddRange(p.Normals);
                var c = (Color32)palette[p.Material];
                colors.AddRange(Enumerable.Repeat(c, p.Positions.Length));
            }
            if (positions.Count == 0) return -1;
            var indices = Enumerable.Range(0, positions.Count).ToArray();
            return w.AddMesh(node.Name, new GltfWriter.Primitive(positions.ToArray(), normals.ToArray(), colors.ToArray(), indices));
        });
        return w.ToGlb();
    }

    static void Write(GltfWriter w, Node node, int parent, Func<Node, int> mesh)
    {
        var n = new GltfWriter.Node
        {
            Name = node.Name,
            Position = node.At,
            Rotation = Rotation.Euler(node.Euler.X, node.Euler.Y, node.Euler.Z),
            Scale = node.Scale,
            Mesh = mesh(node),
            Extras = node.Extras,
        };
        var index = w.AddNode(n, parent);
        foreach (var c in node.Children) Write(w, c, index, mesh);
    }
}
