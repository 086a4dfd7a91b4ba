namespace Corvel.Engine;

/// <summary>The six planes of a view volume, taken from a row-vector view-projection matrix; inside is positive.</summary>
internal readonly struct Frustum
{
    readonly Vector4 left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = c4 + c1;
        right = c4 - c1;
        bottom = c4 + c2;
        top = c4 - c2;
        near = c4 + c3;
        far = c4 - c3;
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public bool Intersects(in Bounds b) =>
        Inside(left, b) && Inside(right, b) && Inside(bottom, b) && Inside(top, b) && Inside(near, b) && Inside(far, b);

    /// <summary>
    /// Whether the box swept without end along the direction can meet the volume: false only when the box
    /// lies wholly outside a plane the sweep moves away from (or along), so it stays outside.
    /// </summary>
    public bool SweptIntersects(in Bounds b, Vector3 direction) =>
        SweptInside(left, b, direction) && SweptInside(right, b, direction) && SweptInside(bottom, b, direction)
        && SweptInside(top, b, direction) && SweptInside(near, b, direction) && SweptInside(far, b, direction);

    static bool SweptInside(Vector4 p, in Bounds b, Vector3 direction) =>
        Inside(p, b) || p.X * direction.X + p.Y * direction.Y + p.Z * direction.Z > 0f;

    static bool Inside(Vector4 p, in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        var d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
        var r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
        return d + r >= 0f;
    }
}
