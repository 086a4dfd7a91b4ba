/*
 * Checks two change counters that let a caller notice changes below an object without walking the
 * tree: StructureVersion for objects, components and meshes, and DescendantPoseVersion for local
 * poses. Each test builds a small hierarchy, reads the counters, makes one kind of change and
 * compares. The baseline has to be read after the setup, since building the tree moves the
 * counters too. The tests ask whether a value differs, not by how much, so one change may count
 * more than once.
 */
namespace Corvel.Engine.Tests;

public sealed class StructureVersionTests : IDisposable
{
    readonly HeadlessHost host = new();

    sealed class Marker : Component { }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each name selects a case in the test's switch; a name without a case changes nothing and so
    /// fails the asserts.
    /// </summary>
    public static TheoryData<string> Changes => ["create child", "add component", "disable component", "deactivate", "reparent out", "reparent in", "destroy object", "destroy component", "copy under", "swap mesh"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_below_moves_the_version_of_every_ancestor(string change)
    {
        var root = host.Scene.CreateObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var marker = leaf.AddComponent<Marker>();
        var holder = leaf.AddComponent<MeshHolder>();
        var outside = host.Scene.CreateObject("outside");
        int rootBefore = root.StructureVersion, midBefore = mid.StructureVersion;
        switch (change)
        {
            case "create child": leaf.CreateChild("new"); break;
            case "add component": leaf.AddComponent<Marker>(); break;
            case "disable component": marker.Enabled = false; break;
            case "deactivate": leaf.SetActive(false); break;
            // The ancestors checked are the ones the leaf leaves, so a version that moved just
            // along the new parent chain would fail here.
            case "reparent out": leaf.SetParent(outside); break;
            case "reparent in": outside.SetParent(leaf); break;
            case "destroy object": leaf.Destroy(); break;
            case "destroy component": marker.Destroy(); break;
            case "copy under": outside.Copy(leaf); break;
            // No object or component comes or goes here, yet replacing the mesh still has to count
            // as a structural change.
            case "swap mesh": holder.Mesh = new Mesh("Other"); break;
        }
        Assert.NotEqual(rootBefore, root.StructureVersion);
        Assert.NotEqual(midBefore, mid.StructureVersion);
    }

    [Fact]
    public void Deactivating_an_ancestor_moves_the_version_of_the_objects_below_and_a_pose_change_moves_none()
    {
        var root = host.Scene.CreateObject("root");
        var leaf = root.CreateChild("mid").CreateChild("leaf");
        var before = leaf.StructureVersion;
        // The other direction: the change is made at the top and has to reach the version of an
        // object two levels down.
        root.SetActive(false);
        Assert.NotEqual(before, leaf.StructureVersion);

        // Fresh baselines, because the deactivation above has just moved the versions.
        before = root.StructureVersion;
        var leafBefore = leaf.StructureVersion;
        root.Transform.Position = new Vector3(3f, 0f, 1f);
        leaf.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // Already inactive, so this repeat must count as no change; the component lookup after it
        // is a mere read.
        root.SetActive(false);
        leaf.GetComponent<Marker>();
        Assert.Equal(before, root.StructureVersion);
        Assert.Equal(leafBefore, leaf.StructureVersion);
    }
}

public sealed class DescendantPoseVersionTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_pose_change_below_moves_the_version_of_the_ancestors_and_not_of_the_mover_itself()
    {
        var root = host.Scene.CreateObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        int rootBefore = root.Transform.DescendantPoseVersion, midBefore = mid.Transform.DescendantPoseVersion;
        var leafBefore = leaf.Transform.DescendantPoseVersion;
        leaf.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        Assert.NotEqual(rootBefore, root.Transform.DescendantPoseVersion);
        Assert.NotEqual(midBefore, mid.Transform.DescendantPoseVersion);
        // The counter covers what lies below an object, so a leaf's own turn leaves its own value
        // alone.
        Assert.Equal(leafBefore, leaf.Transform.DescendantPoseVersion);

        rootBefore = root.Transform.DescendantPoseVersion;
        // Moving the root carries its children along in the world, but their local poses stay the
        // same and the root's counter must not react.
        root.Transform.Position = new Vector3(4f, 0f, 2f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        Assert.Equal(rootBefore, root.Transform.DescendantPoseVersion);
    }

    /// <summary>
    /// The flag says whether the version is expected to move. A new child sits at position zero,
    /// identity rotation and scale one, so the "same" rows write back what is already there.
    /// </summary>
    public static TheoryData<string, bool> Sets => new()
    {
        { "same position", false },
        { "same rotation", false },
        { "same scale", false },
        { "same local pose", false },
        { "reset at identity", false },
        { "other position", true },
        { "other scale", true },
        { "other local pose", true },
        { "reset from a pose", true },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Only_a_different_value_moves_the_version(string set, bool moves)
    {
        var root = host.Scene.CreateObject("root");
        var child = root.CreateChild("child").Transform;
        var before = root.Transform.DescendantPoseVersion;
        switch (set)
        {
            case "same position": child.LocalPosition = Vector3.Zero; break;
            case "same rotation": child.LocalRotation = Quaternion.Identity; break;
            case "same scale": child.LocalScale = Vector3.One; break;
            case "same local pose": child.SetLocalPose(Vector3.Zero, Quaternion.Identity); break;
            case "reset at identity": child.ResetLocal(); break;
            case "other position": child.LocalPosition = Vector3.UnitX; break;
            case "other scale": child.LocalScale = new Vector3(2f, 1f, 1f); break;
            case "other local pose": child.SetLocalPose(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f)); break;
            case "reset from a pose":
                child.LocalScale = new Vector3(2f, 1f, 1f);
                // Setting the scale has itself moved the version. Without this second reading the
                // row would pass even if ResetLocal did nothing.
                before = root.Transform.DescendantPoseVersion;
                child.ResetLocal();
                break;
        }
        Assert.Equal(moves, before != root.Transform.DescendantPoseVersion);
    }
}
