namespace Corvel.Engine;

public enum LineAlignment { View }

public enum LineTextureMode { Stretch, Tile }

/// <summary>Width and colour of trails and lines along their length (t = 0 at the start, 1 at the end).</summary>
public abstract class StripRenderer : Renderer
{
    private protected CameraStrip strip = new();
    private protected Vector3[] points = [];
    float[] widths = [], along = [];
    Color[] colours = [];

    /// <summary>Multiplies the width curve.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>Width over the length, times <see cref="WidthMultiplier"/>.</summary>
    public Curve WidthCurve { get; set; } = Curve.Constant(1f);

    /// <summary>The curve's first value (setting it keeps the end value and makes the curve a straight line).</summary>
    public float StartWidth
    {
        get => WidthCurve.Evaluate(0f);
        set => WidthCurve = Curve.Linear(value, EndWidth);
    }

    public float EndWidth
    {
        get => WidthCurve.Evaluate(1f);
        set => WidthCurve = Curve.Linear(StartWidth, value);
    }

    public Gradient ColorGradient { get; set; } = new();

    public Color StartColor
    {
        get => ColorGradient.Evaluate(0f);
        set => ColorGradient = Gradient.Between(value, EndColor);
    }

    public Color EndColor
    {
        get => ColorGradient.Evaluate(1f);
        set => ColorGradient = Gradient.Between(StartColor, value);
    }

    /// <summary>Kept as data: joints and ends are drawn square.</summary>
    public int NumCornerVertices { get; set; }
    public int NumCapVertices { get; set; }
    public LineAlignment Alignment { get; set; } = LineAlignment.View;
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    public override Bounds Bounds => strip.Mesh is { } m ? m.Bounds : new Bounds(Transform.Position, Vector3.Zero);

    protected override void OnCreate()
    {
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
        Material ??= ParticleSystem.DefaultMaterial;
    }

    /// <summary>Builds the ribbon through the first n of <see cref="points"/> (world space) for a camera.</summary>
    private protected Mesh? BuildStrip(int n, Camera camera)
    {
        if (n < 2) return null;
        if (widths.Length < n)
        {
            var size = Math.Max(n, widths.Length * 2);
            widths = new float[size];
            along = new float[size];
            colours = new Color[size];
        }
        var total = 0f;
        along[0] = 0f;
        for (var i = 1; i < n; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
            along[i] = total;
        }
        var inverse = total > 1e-9f ? 1f / total : 0f;
        for (var i = 0; i < n; i++)
        {
            var t = total > 1e-9f ? along[i] * inverse : (n > 1 ? (float)i / (n - 1) : 0f);
            widths[i] = WidthCurve.Evaluate(t) * WidthMultiplier;
            colours[i] = ColorGradient.Evaluate(t);
            along[i] = TextureMode == LineTextureMode.Tile ? along[i] : t;
        }
        return strip.Build(points.AsSpan(0, n), widths.AsSpan(0, n), colours.AsSpan(0, n), along.AsSpan(0, n), camera);
    }

    private protected void EnsurePoints(int n)
    {
        if (points.Length < n) Array.Resize(ref points, Math.Max(n, Math.Max(8, points.Length * 2)));
    }

    protected override void OnTeardown() => strip.Destroy();

    private protected override void OnRendererCopied(CopyMap map)
    {
        strip = new CameraStrip(); // the copy must not share the mesh
        points = (Vector3[])points.Clone();
        widths = [];
        along = [];
        colours = [];
        WidthCurve = WidthCurve.Clone();
        ColorGradient = ColorGradient.Clone();
        OnStripCopied();
    }

    private protected virtual void OnStripCopied() { }
}

/// <summary>
/// A ribbon left behind a moving object: while <see cref="Emitting"/>, a point is added each
/// frame (after every frame callback) in which the object has moved at least
/// <see cref="MinVertexDistance"/> from the last one; points disappear <see cref="Lifetime"/>
/// seconds of engine time after they were added (the lifetime may change while it runs). The
/// ribbon runs from the object's current position (the head, t = 0) to the oldest point (the
/// tail, t = 1), facing the camera.
/// </summary>
public sealed class TrailRenderer : StripRenderer
{
    List<(Vector3 Position, double Time)> trail = [];

    /// <summary>Seconds a point lives.</summary>
    public float Lifetime { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Adds new points while set; points already out age away either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points now held (the moving head not counted).</summary>
    public int PositionCount => trail.Count;

    public Vector3 GetPosition(int index) => trail[index].Position;

    /// <summary>Removes every point.</summary>
    public void Clear() => trail.Clear();

    /// <summary>Adds a point at a world position now.</summary>
    public void AddPosition(Vector3 position) => trail.Add((position, Now));

    double Now => Scene.Host?.Time.EngineTimeAsDouble ?? 0.0;

    protected override void OnLateFrame()
    {
        Expire();
        if (!Emitting) return;
        var p = Transform.Position;
        var min = MathF.Max(0f, MinVertexDistance);
        if (trail.Count == 0 || Vector3.DistanceSquared(trail[^1].Position, p) >= min * min) trail.Add((p, Now));
    }

    void Expire()
    {
        var limit = Now - MathF.Max(0f, Lifetime);
        var dead = 0;
        while (dead < trail.Count && trail[dead].Time < limit) dead++;
        if (dead > 0) trail.RemoveRange(0, dead);
    }

    internal override bool Prepare(Camera camera, out Mesh? mesh, out Matrix4x4 model)
    {
        model = Matrix4x4.Identity;
        Expire();
        var head = Transform.Position;
        var live = Emitting && (trail.Count == 0 || Vector3.DistanceSquared(trail[^1].Position, head) > 1e-12f);
        var n = trail.Count + (live ? 1 : 0);
        EnsurePoints(n);
        var k = 0;
        if (live) points[k++] = head;
        for (var i = trail.Count - 1; i >= 0; i--) points[k++] = trail[i].Position;
        mesh = BuildStrip(n, camera);
        return mesh is not null;
    }

    private protected override void OnStripCopied() => trail = [.. trail];
}

/// <summary>
/// A camera-facing ribbon through given positions, in world space or in the object's local
/// space (<see cref="UseWorldSpace"/>), closed back to the first position when <see cref="Loop"/> is set.
/// </summary>
public sealed class LineRenderer : StripRenderer
{
    Vector3[] positions = [];

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => positions.Length;
        set => Array.Resize(ref positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;
    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>Replaces every position (the count follows).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> values) => positions = values.ToArray();

    public Vector3[] GetPositions() => (Vector3[])positions.Clone();

    internal override bool Prepare(Camera camera, out Mesh? mesh, out Matrix4x4 model)
    {
        model = Matrix4x4.Identity;
        var count = positions.Length;
        var n = count + (Loop && count > 2 ? 1 : 0);
        EnsurePoints(n);
        var toWorld = Transform.LocalToWorld;
        for (var i = 0; i < count; i++) points[i] = UseWorldSpace ? positions[i] : Vector3.Transform(positions[i], toWorld);
        if (n > count) points[count] = points[0];
        mesh = BuildStrip(n, camera);
        return mesh is not null;
    }

    private protected override void OnStripCopied() => positions = (Vector3[])positions.Clone();
}
