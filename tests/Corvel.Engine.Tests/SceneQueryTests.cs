/*
 * Checks how components and objects are found in a scene tree and what a copied object shares with
 * its source. The query tests use one tree from BuildTree, whose markers carry the letters a to f
 * in hierarchy order, so a result can be compared as a short string. The copy tests use Rig, which
 * holds references into and out of the copied object and counts its OnCreate calls. Objects made
 * in the host's scene are live, while those in a separately created Scene get no callbacks.
 */
namespace Corvel.Engine.Tests;

public class SceneQueryTests
{
    readonly HeadlessHost host = new();

    interface IMarker { }

    sealed class Marker : Component, IMarker
    {
        public string Label = "";
    }

    sealed class Rig : Component
    {
        /// <summary>
        /// The fields cover the shapes a copy has to handle: a single reference, an array and a
        /// list of references, and a list of plain values.
        /// </summary>
        public Transform? Turret;
        public SceneObject? Outside;
        public Marker[] Markers = [];
        public List<Transform> Nodes = [];
        public List<float> Samples = [];
        public int CreateCalls;

        protected override void OnCreate() => CreateCalls++;

        /// <summary>
        /// Gives the copy a list of its own; without it, the test that adds a sample to the copy
        /// would depend on whether the two rigs share one list.
        /// </summary>
        protected override void OnCopied(CopyMap map) => Samples = [.. Samples];
    }

    Marker Mark(SceneObject o, string label)
    {
        var m = o.AddComponent<Marker>();
        m.Label = label;
        return m;
    }

    /// <summary>root(a) → [first(b) → [deep(c)], off(d, inactive) → [under(e)], last(f)]</summary>
    SceneObject BuildTree()
    {
        var root = host.Scene.CreateObject("root");
        Mark(root, "a");
        var first = root.CreateChild("first");
        Mark(first, "b");
        Mark(first.CreateChild("deep"), "c");
        var off = root.CreateChild("off");
        Mark(off, "d");
        Mark(off.CreateChild("under"), "e");
        // Only "off" itself is switched off. Its child "under" is left out of the default queries
        // because an ancestor is inactive, not through its own flag.
        off.SetActive(false);
        Mark(root.CreateChild("last"), "f");
        return root;
    }

    /// <summary>
    /// Joins the labels in the order given, so one string comparison checks membership, order and
    /// duplicates together.
    /// </summary>
    static string Labels(IEnumerable<Marker> markers) => string.Concat(markers.Select(m => m.Label));

    [Fact]
    public void ComponentsBelowComeInHierarchyOrderWithOrWithoutInactiveObjects()
    {
        var root = BuildTree();
        Assert.Equal("abcf", Labels(root.GetComponentsInChildren<Marker>()));
        Assert.Equal("abcdef", Labels(root.GetComponentsInChildren<Marker>(includeInactive: true)));
        Assert.Equal("abcf", Labels(host.Scene.FindAll<Marker>()));
        // The search begins at the object itself, so "off" yields its own "d" before the "e" below
        // it.
        Assert.Equal("d", root.FindChild("off")!.GetComponentInChildren<Marker>(includeInactive: true)!.Label);
        Assert.Null(root.FindChild("off")!.GetComponentInChildren<Marker>());
    }

    [Fact]
    public void LookUpsOnTheObjectItsAncestorsAndTheWholeScene()
    {
        var root = BuildTree();
        var deep = root.FindDescendant("deep")!;
        Assert.Equal("c", deep.GetComponent<Marker>()!.Label);
        // The upward search also starts at the object itself; "b" from the parent turns up once
        // the object's own marker is destroyed, with no Step in between.
        Assert.Equal("c", deep.GetComponentInParent<Marker>()!.Label);
        Assert.Null(deep.GetComponent<Rig>());
        Assert.IsType<Marker>(deep.GetComponent<IMarker>());
        deep.GetComponent<Marker>()!.Destroy();
        Assert.Equal("b", deep.GetComponentInParent<Marker>()!.Label);
        Assert.Equal("a", host.Scene.FindFirst<Marker>()!.Label);
        Assert.Null(host.Scene.FindFirst<Rig>());
    }

    [Fact]
    public void RootsAndChildrenAreFoundByExactName()
    {
        var root = BuildTree();
        Assert.Same(root, host.Scene.FindRoot("root"));
        Assert.Null(host.Scene.FindRoot("Root"));
        Assert.Null(host.Scene.FindRoot("first")); // not a root
        Assert.NotNull(root.FindChild("off"));      // inactive children are found
        Assert.Null(root.FindChild("deep"));        // not a direct child
        Assert.Equal("deep", root.FindDescendant("deep")!.Name);
    }

    [Fact]
    public void ACopyHasAllChildrenAndComponentsWithReferencesIntoItRedirected()
    {
        var outside = host.Scene.CreateObject("outside");
        var model = host.Scene.CreateObject("model");
        model.Transform.LocalPosition = new Vector3(1, 2, 3);
        var turret = model.CreateChild("turret");
        turret.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var hidden = model.CreateChild("hidden");
        hidden.SetActive(false);
        var rig = model.AddComponent<Rig>();
        rig.Turret = turret.Transform;
        rig.Outside = outside;
        rig.Markers = [Mark(turret, "t")];
        // One node lies inside the model and one outside: the copy's list must point to its own
        // turret but keep the same outside transform.
        rig.Nodes = [turret.Transform, outside.Transform];
        rig.Samples = [1f];

        var copy = model.Copy();
        var copyRig = copy.GetComponent<Rig>()!;
        var copyTurret = copy.FindChild("turret")!;

        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.False(copy.FindChild("hidden")!.ActiveSelf);
        Assert.Same(copyTurret.Transform, copyRig.Turret);
        Assert.Same(outside, copyRig.Outside);
        Assert.Same(copyTurret.GetComponent<Marker>(), copyRig.Markers[0]);
        Assert.Equal([copyTurret.Transform, outside.Transform], copyRig.Nodes);
        // Redirecting references in the copy must leave the source rig as it was.
        Assert.Same(turret.Transform, rig.Turret);
        copyRig.Samples.Add(2f);
        Assert.Single(rig.Samples);
        Assert.Equal(rig.CreateCalls + 1, copyRig.CreateCalls); // the copied field, then its own create
        Assert.InRange(copyTurret.Transform.LocalEulerAngles.Y, 29.99f, 30.01f);
    }

    [Fact]
    public void ATemplateInADormantSceneGetsNoCallbacksUntilCopiedIntoTheLiveScene()
    {
        // This scene isn't the host's, so components added to it stay without OnCreate.
        var templates = new Scene();
        var template = templates.CreateObject("template");
        var rig = template.AddComponent<Rig>();
        Assert.Equal(0, rig.CreateCalls);
        var parent = host.Scene.CreateObject("parent");
        var copy = template.Copy(parent);
        Assert.Same(parent, copy.Parent);
        // The copied count is 0, and the copy's own OnCreate in the live scene makes it 1.
        Assert.Equal(1, copy.GetComponent<Rig>()!.CreateCalls);
        template.Destroy();
        Assert.Empty(templates.Roots);
    }
}
