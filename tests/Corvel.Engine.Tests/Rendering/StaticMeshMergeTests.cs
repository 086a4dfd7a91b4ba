/*
 * Builds small hierarchies of cubes in a headless host, bakes them with StaticMeshMerge.Merge and
 * checks which objects survive, what the baked meshes hold and who owns them. Part makes one cube
 * and Model assembles the hierarchy that several tests share, while Static is the predicate that
 * tells Merge which objects may be baked. The tests mostly step the host after merging or
 * destroying and then inspect children, components and bounds. The pool tests bake two models
 * through one SharedMeshes and compare mesh identity and user counts, partly against the static
 * figures in Graphics.Memory.
 */
namespace Corvel.Engine.Tests;

/// <summary>Baking a hierarchy's static parts into one mesh per look, and the pool that shares equal baked meshes.</summary>
[Collection(ProcessCountsCollection.Name)]
public class StaticMeshMergeTests
{
    /// <summary>
    /// Has no behaviour: its presence on an object is what makes Static refuse that object.
    /// </summary>
    sealed class Spinner : Component
    {
    }

    /// <summary>
    /// xUnit builds a new instance of the class for every test, so the materials are created before
    /// the test makes its host. Models built in one test share these two instances, which lets
    /// their parts count as one look and lets the tests compare materials by reference.
    /// </summary>
    readonly Material red = new(Shader.Find("Standard")!, "Red");
    readonly Material blue = new(Shader.Find("Standard")!, "Blue");

    /// <summary>
    /// Position and scale are local to the parent, so a nested part inherits its parent's
    /// placement: "d" at y 1 under "c" at y 0.5 has its centre at y 1.5 in the model's space.
    /// </summary>
    static SceneObject Part(SceneObject parent, string name, PrimitiveType kind, Vector3 at, Vector3 scale, Material material)
    {
        var o = Primitives.Create(kind, parent);
        o.Name = name;
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        o.GetComponent<MeshRenderer>()!.Material = material;
        return o;
    }

    /// <summary>
    /// model (at x 5, turned 90°) → [a, b (red cubes), c (blue cube) → [d (red cube)], e (blue, no shadow),
    /// pivot (a rig's) → [f, g (red cubes)], off (inactive red cube), spinner (red cube with a component)]
    /// </summary>
    SceneObject Model(HeadlessHost host)
    {
        var model = host.Scene.CreateObject("Model");
        // The root is moved and turned so that a mesh baked in world space by mistake would miss
        // the bounds expected in the root's own space.
        model.Transform.Position = new Vector3(5f, 0f, 0f);
        model.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        Part(model, "a", PrimitiveType.Cube, new(0f, 0.5f, 0f), Vector3.One, red);
        Part(model, "b", PrimitiveType.Cube, new(2f, 0.5f, 0f), new(1f, 1f, 3f), red);
        var c = Part(model, "c", PrimitiveType.Cube, new(-2f, 0.5f, 0f), Vector3.One, blue);
        Part(c, "d", PrimitiveType.Cube, new(0f, 1f, 0f), new(0.5f, 0.5f, 0.5f), red);
        // Shares its material with "c"; the shadow mode alone sets the two looks apart, which
        // leaves each without a partner to merge with.
        Part(model, "e", PrimitiveType.Cube, new(0f, 0.5f, 2f), Vector3.One, blue).GetComponent<MeshRenderer>()!.ShadowCastingMode = ShadowCastingMode.Off;
        var pivot = model.CreateChild("pivot");
        pivot.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        Part(pivot, "f", PrimitiveType.Cube, new(0.5f, 0f, 0f), Vector3.One, red);
        Part(pivot, "g", PrimitiveType.Cube, new(-0.5f, 0f, 0f), Vector3.One, red);
        Part(model, "off", PrimitiveType.Cube, new(0f, 0f, -3f), Vector3.One, red).SetActive(false);
        Part(model, "spinner", PrimitiveType.Cube, new(0f, 0f, 3f), Vector3.One, red).AddComponent<Spinner>();
        return model;
    }

    /// <summary>
    /// An inactive part passes this predicate as well, so it is Merge itself that leaves "off"
    /// alone. "pivot" fails for want of a renderer, and so becomes the anchor that "f" and "g" are
    /// baked under.
    /// </summary>
    static bool Static(SceneObject o) => o.GetComponent<Spinner>() is null && o.GetComponent<MeshRenderer>() is not null;

    /// <summary>
    /// World-space box around the enabled renderers that have a mesh, used to show that merging
    /// leaves the drawn extent unchanged. At least one such renderer must exist, since the value is
    /// read without a check at the end.
    /// </summary>
    static Bounds DrawnBounds(SceneObject root)
    {
        Bounds? box = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.SceneObject.GetComponent<MeshHolder>()?.Mesh is null) continue;
            // The first renderer starts the box, so the origin is not drawn into it. The pattern
            // variable is a copy of the nullable's value and has to be stored back after it grows.
            if (box is { } b)
            {
                b.Encapsulate(r.Bounds);
                box = b;
            }
            else box = r.Bounds;
        }
        return box!.Value;
    }

    [Fact]
    public void StaticPartsOfOneLookBecomeOneMeshInTheirAnchorsSpaceAndTheRestStays()
    {
        using var host = new HeadlessHost();
        var model = Model(host);
        var before = model.GetComponentsInChildren<MeshRenderer>().Count;
        var box = DrawnBounds(model);

        var result = StaticMeshMerge.Merge(model, Static);
        host.Step();

        // a, b and d (red, below the root through static parts) make one mesh; c and e differ in shadows, so stay; f and g one under the pivot.
        Assert.Equal(new StaticMeshMerge.Result(5, 2), result);
        // Five renderers go and two baked ones arrive, a net loss of three.
        Assert.Equal(before - 3, model.GetComponentsInChildren<MeshRenderer>().Count);
        // "a" and "b" are gone, the parts left behind keep their order, and the baked object is
        // added as the last child.
        Assert.Equal(["c", "e", "pivot", "off", "spinner", StaticMeshMerge.MergedObjectName], model.Children.Select(c => c.Name));
        var c = model.FindChild("c")!;
        Assert.Empty(c.Children);
        Assert.Same(blue, c.GetComponent<MeshRenderer>()!.Material);
        var merged = model.FindChild(StaticMeshMerge.MergedObjectName)!;
        var mesh = merged.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Same(red, merged.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(3 * Primitives.Mesh(PrimitiveType.Cube).VertexCount, mesh.VertexCount);
        // In the root's space: b reaches x 2.5 and z 1.5, d rises to y 1.75.
        Assert.Equal(2.5f, mesh.Bounds.Max.X, 4);
        Assert.Equal(1.5f, mesh.Bounds.Max.Z, 4);
        Assert.Equal(1.75f, mesh.Bounds.Max.Y, 4);
        Assert.True(mesh.IsClosed);
        var pivot = model.FindChild("pivot")!;
        Assert.Equal([StaticMeshMerge.MergedObjectName], pivot.Children.Select(o => o.Name));
        // Unit cubes centred at x 0.5 and -0.5 together span -1 to 1 in x and half a unit either
        // way in y and z, measured from the pivot.
        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, 0.5f), pivot.Children[0].GetComponent<MeshHolder>()!.Mesh!.Bounds.Max) < 1e-5f);
        Assert.False(model.FindChild("off")!.ActiveSelf);
        Assert.NotNull(model.FindChild("spinner")!.GetComponent<MeshRenderer>());

        var after = DrawnBounds(model);
        Assert.True(Vector3.Distance(box.Min, after.Min) < 1e-4f && Vector3.Distance(box.Max, after.Max) < 1e-4f, $"{box} against {after}");
        // Turning the pivot still turns its parts.
        pivot.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        // The quarter turn about z swings the half-width of 1 upwards from the pivot's height of
        // 2, giving 3; unturned, the top would be at 2.5.
        Assert.Equal(3f, pivot.Children[0].GetComponent<MeshRenderer>()!.Bounds.Max.Y, 4);
    }

    [Fact]
    public void APartThatKeepsAChildOnlyLosesItsMeshAndRendererAndMirroredOrTintedPartsStay()
    {
        using var host = new HeadlessHost();
        var model = host.Scene.CreateObject("Model");
        var holder = Part(model, "holder", PrimitiveType.Cube, Vector3.Zero, Vector3.One, red);
        Part(model, "other", PrimitiveType.Cube, new(3f, 0f, 0f), Vector3.One, red);
        // Must not be baked because of its Spinner, so its parent has to survive as an object to
        // carry it.
        var moved = Part(holder, "moved", PrimitiveType.Cube, new(0f, 2f, 0f), Vector3.One, red);
        moved.AddComponent<Spinner>();
        // The negative x scale turns the cube inside out, which separates it from the red parts
        // despite the equal material.
        var mirrored = Part(model, "mirrored", PrimitiveType.Cube, new(-3f, 0f, 0f), new(-1f, 1f, 1f), red);
        var tinted = Part(model, "tinted", PrimitiveType.Cube, new(0f, 0f, 3f), Vector3.One, red);
        // The tint lives on the renderer and not in the shared material, so comparing materials
        // alone would wrongly merge this part.
        var tint = new MaterialPropertyBlock();
        tint.SetColor("_Color", Color.Green);
        tinted.GetComponent<MeshRenderer>()!.SetPropertyBlock(tint);

        var result = StaticMeshMerge.Merge(model, Static);
        host.Step();

        // "holder" and "other" are the two parts baked into one mesh.
        Assert.Equal(new StaticMeshMerge.Result(2, 1), result);
        Assert.False(holder.IsDestroyed);
        Assert.Null(holder.GetComponent<MeshRenderer>());
        Assert.Null(holder.GetComponent<MeshHolder>());
        Assert.Same(moved, holder.Children.Single());
        Assert.NotNull(moved.GetComponent<MeshRenderer>());
        foreach (var left in new[] { mirrored, tinted })
        {
            Assert.False(left.IsDestroyed);
            Assert.NotNull(left.GetComponent<MeshRenderer>());
        }
    }

    /// <summary>
    /// A parent may go once its own mesh is baked and no child is left. When the red look is baked,
    /// "blue parent" still waits for its own turn, so whether it can go has to be settled with both
    /// looks in view. Four parts become one red and one blue mesh, both directly under the model.
    /// </summary>
    [Fact]
    public void APartWhoseChildrenAllMergedGoesWhateverTheOrderOfTheLooks()
    {
        using var host = new HeadlessHost();
        var model = host.Scene.CreateObject("Model");
        // The red parts are met first, the blue parent of one of them later.
        Part(model, "red", PrimitiveType.Cube, Vector3.Zero, Vector3.One, red);
        var parent = Part(model, "blue parent", PrimitiveType.Cube, new(2f, 0f, 0f), Vector3.One, blue);
        Part(parent, "red child", PrimitiveType.Cube, new(0f, 1f, 0f), Vector3.One, red);
        Part(model, "blue", PrimitiveType.Cube, new(-2f, 0f, 0f), Vector3.One, blue);

        Assert.Equal(new StaticMeshMerge.Result(4, 2), StaticMeshMerge.Merge(model, Static));
        host.Step();

        Assert.True(parent.IsDestroyed);
        Assert.Equal([StaticMeshMerge.MergedObjectName, StaticMeshMerge.MergedObjectName], model.Children.Select(c => c.Name));
    }

    [Fact]
    public void EqualModelsShareTheirBakedMeshesAndTheLastOneToGoDestroysThem()
    {
        using var host = new HeadlessHost();
        var pool = new SharedMeshes();
        var first = Model(host);
        var second = Model(host);
        // The second model stands elsewhere to show that the root's placement plays no part in
        // whether baked meshes are equal.
        second.Transform.Position = new Vector3(-20f, 0f, 4f);
        // Read once both models exist, so the later growth of 2 comes from baking alone. The
        // figure is static, which is why these tests need a collection that keeps them from
        // running beside one another.
        var meshes = Graphics.Memory.Meshes;
        StaticMeshMerge.Merge(first, Static, pool);
        StaticMeshMerge.Merge(second, Static, pool);
        host.Step();

        Mesh Baked(SceneObject m) => m.FindChild(StaticMeshMerge.MergedObjectName)!.GetComponent<MeshHolder>()!.Mesh!;
        var shared = Baked(first);
        Assert.Same(shared, Baked(second));
        // One mesh for the root and one for the pivot; the second model adds users but no meshes.
        Assert.Equal(2, pool.Count);
        Assert.Equal(2, pool.UsersOf(shared));
        Assert.Equal(meshes + 2, Graphics.Memory.Meshes);

        first.Destroy();
        host.Step();
        // The second model still uses the mesh, so losing the first may only lower the user count
        // from 2 to 1.
        Assert.False(shared.IsDestroyed);
        Assert.Equal(1, pool.UsersOf(shared));
        second.Destroy();
        host.Step();
        Assert.True(shared.IsDestroyed);
        // With the last user gone the pool drops the pivot's mesh too, and the mesh count returns
        // to where it began.
        Assert.Equal(0, pool.Count);
        Assert.Equal(meshes, Graphics.Memory.Meshes);
    }

    [Fact]
    public void AModelOfOtherPartsGetsAMeshOfItsOwnFromThePool()
    {
        using var host = new HeadlessHost();
        var pool = new SharedMeshes();
        var first = Model(host);
        var second = Model(host);
        // Changes the root's baked mesh but not the pivot's, so the pool ends with two root meshes
        // and one shared pivot mesh, three in all.
        second.FindChild("b")!.Transform.LocalScale = new Vector3(1f, 2f, 3f);
        StaticMeshMerge.Merge(first, Static, pool);
        StaticMeshMerge.Merge(second, Static, pool);
        Assert.NotSame(first.FindChild(StaticMeshMerge.MergedObjectName)!.GetComponent<MeshHolder>()!.Mesh,
            second.FindChild(StaticMeshMerge.MergedObjectName)!.GetComponent<MeshHolder>()!.Mesh);
        Assert.Equal(3, pool.Count);
    }
}
