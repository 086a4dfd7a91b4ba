/*
 * Checks the engine's rotation helpers and the transforms of scene objects against poses worked
 * out by hand. The first tests fix the conventions the later numbers rest on: Euler angles in
 * degrees, applied z, x, y, with +z as forward and +x as right. The later ones place objects in a
 * headless host's scene, alone or under a parent, and read world and local values back. Computed
 * poses are compared through Near, SameRotation and MatrixNear, which allow for rounding.
 */
namespace Corvel.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this field is filled anew and
    /// no test reuses another's host.
    /// </summary>
    readonly HeadlessHost host = new();

    /// <summary>
    /// The tolerance bounds the straight-line distance between the points, not each component. A
    /// NaN in either vector fails, since a comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotation.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(60, -45, 0)]
    [InlineData(-10, 200, 350)]
    [InlineData(89, 10, 20)]
    [InlineData(120, 30, 0)] // reads back as another triple for the same rotation
    public void EulerAnglesRoundTripAndReadBackInZeroTo360(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        // Compares rotations, not triples: (-10, 200, 350) cannot come back unchanged when no
        // angle may be negative.
        SameRotation(q, Rotation.Euler(e));
    }

    [Fact]
    public void EulerAnglesReadBackExactlyInsideTheirRange()
    {
        Near(new Vector3(30, 45, 60), Rotation.ToEuler(Rotation.Euler(30, 45, 60)), 1e-3f);
        // Negative angles come back with a full turn added: -60 as 300 and -45 as 315.
        Near(new Vector3(300, 315, 0), Rotation.ToEuler(Rotation.Euler(-60, -45, 0)), 1e-3f);
        // Adding 360 to -1e-6 rounds to 360 in single precision, where neighbours just below 360
        // lie about 3e-5 apart. A plain wrap would therefore leave the range, so exactly 0 is
        // required.
        Assert.Equal(0f, Rotation.ToEuler(Rotation.Euler(0, -1e-6f, 0)).Y); // never 360
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        // A quaternion product applies its right factor first, so z stands last. Three different
        // angles make a swapped order show up.
        var explicitOrder = Rotation.AngleAxis(40, Vector3.UnitY) * Rotation.AngleAxis(25, Vector3.UnitX) * Rotation.AngleAxis(70, Vector3.UnitZ);
        SameRotation(explicitOrder, Rotation.Euler(25, 40, 70));
    }

    [Fact]
    public void AxesFollowTheLeftHandedConvention()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 90, 0)));   // yaw 90: forward → right
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(90, 0, 0)));  // pitch 90: forward → down
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotation.Euler(0, 0, 90)));   // roll 90: right → up
        var t = host.Scene.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        Near(Vector3.UnitY, t.Up);
        // A heading h points along (sin h, cos h) on x and z.
        var h = 0.7f;
        // h is in radians and Euler takes degrees: 0.7 is about 40.1 degrees, which gives a
        // forward of about (0.644, 0, 0.765).
        Near(new Vector3(MathF.Sin(h), 0, MathF.Cos(h)), Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, h * Maths.Rad2Deg, 0)));
    }

    [Fact]
    public void WorldAndLocalMatricesComposeThroughTheHierarchy()
    {
        var parent = host.Scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The parent scales (0, 0, 1) to (0, 0, 2), its yaw turns that to (2, 0, 0), and its
        // position adds 10 on x.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(12, 0, 0), Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorld));
        Near(new Vector3(14, 0, 0), child.Transform.TransformPoint(new Vector3(0, 0, 1)));
        // A direction is only turned and keeps length 1, while a vector is also scaled, here to
        // length 2. Neither takes the position.
        Near(Vector3.UnitX, child.Transform.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2, 0, 0), child.Transform.TransformVector(Vector3.UnitZ));
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(new Vector3(14, 0, 0)));
        Near(Vector3.UnitZ, child.Transform.InverseTransformDirection(Vector3.UnitX));
        Assert.True(Matrix4x4.Invert(child.Transform.LocalToWorld, out var inverse));
        Assert.True(MatrixNear(inverse, child.Transform.WorldToLocal));
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        parent.Transform.LocalPosition = new Vector3(0, 5, 0); // the child's cached world pose follows
        // The child's offset stays (2, 0, 0). Its pose was already read above, so a value kept
        // from then would show here as (12, 0, 0).
        Near(new Vector3(2, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void TheWorldRotationIsTheParentsTurnAfterTheChildsOwn()
    {
        var parent = host.Scene.CreateObject("parent");
        parent.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
        var child = parent.CreateChild("child");
        child.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var v = new Vector3(0.3f, -0.2f, 1f);
        // Builds the expected vector one step at a time, child's turn first. Pitch 30 and yaw 90
        // do not commute, so composing them the wrong way round gives another result.
        var expected = parent.Transform.TransformDirection(Vector3.Transform(v, child.Transform.LocalRotation));
        Near(expected, child.Transform.TransformDirection(v));
        Near(expected, Vector3.TransformNormal(v, child.Transform.LocalToWorld));
        SameRotation(Rotation.Euler(30, 0, 0) * Rotation.Euler(0, 90, 0), child.Transform.Rotation);
    }

    static bool MatrixNear(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }

    [Fact]
    public void SettingTheWorldPoseUnderARotatedParent()
    {
        var parent = host.Scene.CreateObject("parent");
        parent.Transform.SetLocalPose(new Vector3(3, 0, 0), Rotation.Euler(0, 90, 0));
        var child = parent.CreateChild("child");
        child.Transform.Position = new Vector3(3, 0, 5);
        child.Transform.Rotation = Quaternion.Identity;
        Near(new Vector3(3, 0, 5), child.Transform.Position);
        // The world offset from the parent is (0, 0, 5). Under a yaw of 90 the parent's own x axis
        // points along world -z, so that offset is -5 on local x.
        Near(new Vector3(-5, 0, 0), child.Transform.LocalPosition);
        SameRotation(Quaternion.Identity, child.Transform.Rotation);
        // To face along the world axes the child must undo the parent's 90, and -90 reads back as
        // 270.
        Near(new Vector3(0, 270, 0), child.Transform.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseOrTheLocalPose()
    {
        var a = host.Scene.CreateObject("a");
        a.Transform.SetLocalPose(new Vector3(5, 0, 0), Rotation.Euler(0, 90, 0));
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var kept = host.Scene.CreateObject("kept");
        kept.Transform.SetLocalPose(new Vector3(1, 2, 3), Rotation.Euler(10, 20, 30));
        var local = host.Scene.CreateObject("local");
        local.Transform.SetLocalPose(new Vector3(1, 2, 3), Rotation.Euler(10, 20, 30));

        kept.SetParent(a);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        SameRotation(Rotation.Euler(10, 20, 30), kept.Transform.Rotation);
        // The parent's scale of 2 must be cancelled in the child's local scale for the world scale
        // to stay 1.
        Near(Vector3.One, kept.Transform.LossyScale);
        Assert.Same(a, kept.Parent);
        Assert.DoesNotContain(kept, host.Scene.Roots);

        local.SetParent(a, keepWorldPose: false);
        Near(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        // Here the world pose moves instead: (1, 2, 3) doubles to (2, 4, 6), turns to (6, 4, -2)
        // and ends at (11, 4, -2).
        Near(a.Transform.TransformPoint(new Vector3(1, 2, 3)), local.Transform.Position);

        kept.SetParent(null);
        Near(new Vector3(1, 2, 3), kept.Transform.LocalPosition);
        Assert.Contains(kept, host.Scene.Roots);
        // local is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(local));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var t = host.Scene.CreateObject("camera").Transform;
        t.Position = new Vector3(0, 10, -10);
        t.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -10, 10)), t.Forward);
        // The target lies 10 below and 10 ahead, so the pitch is 45; positive pitch looks down.
        Near(new Vector3(45, 0, 0), t.EulerAngles, 1e-3f);
        Assert.True(t.Up.Y > 0);
    }

    [Fact]
    public void RotateTurnsAboutOwnOrWorldAxes()
    {
        var t = host.Scene.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0));                    // own x: now looks down
        Near(-Vector3.UnitY, t.Forward);
        // Rotate adds to the current rotation, so the start is set again before the second case.
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(Vector3.UnitX, 90, Space.World);           // world x: the forward (+x) stays
        Near(Vector3.UnitX, t.Forward);
        t.Rotation = Quaternion.Identity;
        t.Position = new Vector3(1, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), t.Position);
    }

    [Fact]
    public void ZeroScaleNeverGivesNaN()
    {
        var t = host.Scene.CreateObject("t").Transform;
        t.LocalScale = new Vector3(0, 1, 1);
        // The x scale of 0 has no inverse: dividing by it gives infinity, and infinity times 0
        // gives NaN. Only NaN is ruled out here, no particular result is asked for.
        var p = t.InverseTransformPoint(new Vector3(1, 1, 1));
        Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z));
    }
}
