using Corvel.Engine;

namespace Corvel.Engine.Tests;

public sealed class StructureVersionTests : IDisposable
{
    readonly HeadlessHost host = new();

    sealed class Marker : Component { }

    public void Dispose() => host.Dispose();

    public static TheoryData<string> Changes => ["create child", "add component", "disable component", "deactivate", "reparent out", "reparent in", "destroy object", "destroy component", "copy under"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_below_moves_the_version_of_every_ancestor(string change)
    {
        var root = host.Scene.CreateObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var marker = leaf.AddComponent<Marker>();
        var outside = host.Scene.CreateObject("outside");
        int rootBefore = root.StructureVersion, midBefore = mid.StructureVersion;
        switch (change)
        {
            case "create child": leaf.CreateChild("new"); break;
            case "add component": leaf.AddComponent<Marker>(); break;
            case "disable component": marker.Enabled = false; break;
            case "deactivate": leaf.SetActive(false); break;
            case "reparent out": leaf.SetParent(outside); break;
            case "reparent in": outside.SetParent(leaf); break;
            case "destroy object": leaf.Destroy(); break;
            case "destroy component": marker.Destroy(); break;
            case "copy under": outside.Copy(leaf); break;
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
        root.SetActive(false);
        Assert.NotEqual(before, leaf.StructureVersion);

        before = root.StructureVersion;
        var leafBefore = leaf.StructureVersion;
        root.Transform.Position = new Vector3(3f, 0f, 1f);
        leaf.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        root.SetActive(false);
        leaf.GetComponent<Marker>();
        Assert.Equal(before, root.StructureVersion);
        Assert.Equal(leafBefore, leaf.StructureVersion);
    }
}
