namespace Corvel.Engine;

public enum Space { Self, World }

/// <summary>
/// The pose of a scene object: local position, rotation and scale relative to its parent, and the
/// world pose derived from them. Conventions (left-handed, y up, z forward, Euler degrees applied
/// z, x, y; row-vector matrices) are those documented on <see cref="Rotation"/>.
/// World values are cached and recomputed only after a change to this object or an ancestor.
/// The world scale (<see cref="LossyScale"/>) is the product of the local scales, exact as long
/// as no rotated parent carries a non-uniform scale.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    bool dirty = true;
    bool inverseDirty = true;
    Matrix4x4 localToWorld;
    Matrix4x4 worldToLocal;
    Quaternion worldRotation;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (localPosition != value) PoseChanged(); localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = NormalizeOrIdentity(value);
            if (localRotation != q) PoseChanged();
            localRotation = q;
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (localScale != value) PoseChanged(); localScale = value; Invalidate(); }
    }

    /// <summary>Local rotation as Euler degrees (each read back in [0, 360)).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Engine.Rotation.ToEuler(localRotation);
        set => LocalRotation = Engine.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            var m = LocalToWorld;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => LocalPosition = Parent is { } p ? Vector3.Transform(value, p.WorldToLocal) : value;
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * NormalizeOrIdentity(value) : value;
    }

    /// <summary>World rotation as Euler degrees (each read back in [0, 360)).</summary>
    public Vector3 EulerAngles
    {
        get => Engine.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Rotation.Euler(value);
    }

    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * localScale : localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local matrix: scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <summary>Inverse of <see cref="LocalToWorld"/>; a zero scale on an axis maps that axis to 0.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (inverseDirty)
            {
                var inverseLocal = Matrix4x4.CreateTranslation(-localPosition)
                    * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(localRotation))
                    * Matrix4x4.CreateScale(SafeReciprocal(localScale));
                worldToLocal = Parent is { } p ? p.WorldToLocal * inverseLocal : inverseLocal;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        var q = NormalizeOrIdentity(rotation);
        if (localPosition != position || localRotation != q) PoseChanged();
        localPosition = position;
        localRotation = q;
        Invalidate();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Local position, rotation and scale back to identity.</summary>
    public void ResetLocal()
    {
        if (localPosition != Vector3.Zero || localRotation != Quaternion.Identity || localScale != Vector3.One) PoseChanged();
        localPosition = Vector3.Zero;
        localRotation = Quaternion.Identity;
        localScale = Vector3.One;
        Invalidate();
    }

    /// <summary>A local point to world space (scale, rotation and translation).</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    /// <summary>A local direction to world space: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    /// <summary>A local vector to world space: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    /// <summary>Turns so that +z points at the world point, +y toward up; nothing when the point is here.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var forward = worldPoint - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = Engine.Rotation.LookRotation(forward, up);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Turns by Euler degrees about the object's own axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) =>
        Rotate(Engine.Rotation.Euler(eulerDegrees), relativeTo);

    /// <summary>Turns by degrees about an axis given in the object's own frame (Self) or in world space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) =>
        Rotate(Engine.Rotation.AngleAxis(degrees, axis), relativeTo);

    void Rotate(Quaternion turn, Space relativeTo)
    {
        if (relativeTo == Space.Self) LocalRotation = localRotation * turn;
        else Rotation = turn * Rotation;
    }

    /// <summary>Turns about a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 worldPoint, Vector3 worldAxis, float degrees)
    {
        var turn = Engine.Rotation.AngleAxis(degrees, worldAxis);
        Position = worldPoint + Vector3.Transform(Position - worldPoint, turn);
        Rotation = turn * Rotation;
    }

    public void Translate(Vector3 offset, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>
    /// A number that changes whenever the local position, rotation or scale of a transform anywhere below
    /// this one changes to a different value; this transform's own pose and those above it leave it alone
    /// (objects moving in or out of the subtree show in <see cref="SceneObject.StructureVersion"/>). With
    /// it unchanged and the same world rotation and scale here, every world pose below differs from before
    /// only by this transform's change of world position.
    /// </summary>
    public int DescendantPoseVersion => descendantPoseVersion;

    /// <summary>Like <see cref="DescendantPoseVersion"/>, and it also changes with this transform's own local pose.</summary>
    public int PoseVersion => ownPoseVersion + descendantPoseVersion;

    int descendantPoseVersion;
    int ownPoseVersion;

    void PoseChanged()
    {
        ownPoseVersion++;
        for (var p = Parent; p is not null; p = p.Parent) p.descendantPoseVersion++;
    }

    /// <summary>Marks this transform and every descendant for recomputation.</summary>
    internal void Invalidate()
    {
        if (dirty) return; // invariant: below a dirty transform everything is dirty
        dirty = true;
        inverseDirty = true;
        foreach (var child in SceneObject.ChildList) child.Transform.Invalidate();
    }

    internal void InvalidateAll()
    {
        dirty = false;
        Invalidate();
    }

    void Refresh()
    {
        if (!dirty) return;
        var local = LocalMatrix;
        if (Parent is { } p)
        {
            localToWorld = local * p.LocalToWorld;
            worldRotation = Quaternion.Normalize(p.Rotation * localRotation);
        }
        else
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        dirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Invalidate();
    }

    static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        var sq = q.LengthSquared();
        return sq < 1e-12f || float.IsNaN(sq) ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    static Vector3 SafeReciprocal(Vector3 s) =>
        new(s.X == 0f ? 0f : 1f / s.X, s.Y == 0f ? 0f : 1f / s.Y, s.Z == 0f ? 0f : 1f / s.Z);
}
