using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>
/// Scorch marks on the ground where shells, explosions and destroyed units hit: up to 256 marks in one
/// batched mesh of flat quads just above the ground. Each mark carries its start time and lifetime in its
/// vertices, so the shader fades it in and out by itself; a mark may start in the future, so a scar shows
/// only when the shot that makes it arrives. Marks are overwritten in ring order.
/// </summary>
public sealed class BattleScars : Component
{
    public const int Capacity = 256;
    public const float Lifetime = 180f;
    public const float MarkHeight = 0.042f;
    public const float HighestPoint = 2.8f;
    public const float FreeStart = -10000f;
    public const string ShaderPath = "BattleScars";
    public const string MaterialName = "Scorched earth";
    public const string MeshName = "Batched battlefield scars";

    readonly Vector3[] vertices = new Vector3[Capacity * 4];
    readonly Vector2[] uv = new Vector2[Capacity * 4];
    readonly Vector2[] timing = new Vector2[Capacity * 4];
    readonly Vector2[] variation = new Vector2[Capacity * 4];
    readonly Vector3[] centres = new Vector3[Capacity];
    readonly float[] started = new float[Capacity];
    Mesh? mesh;
    Material? material;
    int next;
    int count;
    bool dirty;

    /// <summary>Marks in use, at most 256.</summary>
    public int Count => count;

    /// <summary>Marks stamped so far.</summary>
    public int Stamped => next;

    public Mesh? BatchMesh => mesh;

    /// <summary>Whether the streams changed since the last upload.</summary>
    public bool Dirty => dirty;

    /// <summary>The (start, lifetime) and (angle, radius) the vertices of a slot carry.</summary>
    public (Vector2 Timing, Vector2 Variation) Slot(int slot) => (timing[slot * 4], variation[slot * 4]);

    public Vector3 Centre(int slot) => centres[slot];

    public ReadOnlySpan<Vector3> Corners(int slot) => vertices.AsSpan(slot * 4, 4);

    float Now => Time.EngineTime;

    /// <summary>Once per component: the material, the batch mesh with every slot free, and its renderer.</summary>
    public void Warm()
    {
        if (mesh is not null) return;
        material = new Material(EffectShaders.Load(ShaderPath), MaterialName);
        mesh = new Mesh(MeshName);
        mesh.MarkDynamic();
        var triangles = new int[Capacity * 6];
        for (var slot = 0; slot < Capacity; slot++)
        {
            var o = slot * 4;
            uv[o] = new Vector2(0f, 0f);
            uv[o + 1] = new Vector2(1f, 0f);
            uv[o + 2] = new Vector2(1f, 1f);
            uv[o + 3] = new Vector2(0f, 1f);
            for (var k = 0; k < 4; k++) timing[o + k] = new Vector2(FreeStart, 1f);
            started[slot] = FreeStart;
            var t = slot * 6;
            triangles[t] = o;
            triangles[t + 1] = o + 2;
            triangles[t + 2] = o + 1;
            triangles[t + 3] = o;
            triangles[t + 4] = o + 3;
            triangles[t + 5] = o + 2;
        }
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uv);
        mesh.SetUVs(1, timing);
        mesh.SetUVs(2, variation);
        mesh.SetTriangles(triangles, 0);
        SceneObject.AddComponent<MeshHolder>().Mesh = mesh;
        var r = SceneObject.AddComponent<MeshRenderer>();
        r.Material = material;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        r.ReceiveShadows = false;
    }

    /// <summary>
    /// Adds a mark centred below the world point, radius units in size, starting delay seconds from now; a
    /// point above height 2.8 and a mark too close to one of the last 8 s are refused.
    /// </summary>
    public void Stamp(Vector3 point, float radius, float delay)
    {
        if (point.Y > HighestPoint) return;
        Warm();
        var start = Now + MathF.Max(delay, 0f);
        var p = new Vector3(point.X, MarkHeight, point.Z);
        var near = radius * radius * 0.2f;
        for (var i = 0; i < count; i++)
        {
            if (start - started[i] < 8f && Vector3.DistanceSquared(p, centres[i]) < near) return;
        }
        var slot = next % Capacity;
        next++;
        count = Math.Min(count + 1, Capacity);
        centres[slot] = p;
        started[slot] = start;
        var angle = slot * 1.618f + next * 0.713f;
        var turn = angle * 2.39996f;
        var stretch = 0.82f + 0.15f * MathF.Sin(angle);
        var (sin, cos) = MathF.SinCos(turn);
        var u = radius * new Vector3(cos, 0f, sin);
        var v = radius * stretch * new Vector3(-sin, 0f, cos);
        var toLocal = Transform.WorldToLocal;
        var o = slot * 4;
        vertices[o] = Vector3.Transform(p - u - v, toLocal);
        vertices[o + 1] = Vector3.Transform(p + u - v, toLocal);
        vertices[o + 2] = Vector3.Transform(p + u + v, toLocal);
        vertices[o + 3] = Vector3.Transform(p - u + v, toLocal);
        for (var k = 0; k < 4; k++)
        {
            timing[o + k] = new Vector2(start, Lifetime);
            variation[o + k] = new Vector2(angle, radius);
        }
        dirty = true;
    }

    /// <summary>Restarts every mark in use as if it had started age seconds ago, and uploads at once.</summary>
    public void PreviewAge(float age)
    {
        for (var i = 0; i < count * 4; i++) timing[i].X = Now - age;
        dirty = true;
        Flush();
    }

    /// <summary>Uploads the changed streams; runs after all frame updates of every frame.</summary>
    public void Flush()
    {
        if (!dirty || mesh is null) return;
        mesh.SetVertices(vertices);
        mesh.SetUVs(1, timing);
        mesh.SetUVs(2, variation);
        dirty = false;
    }

    protected override void OnLateFrame() => Flush();

    protected override void OnTeardown()
    {
        mesh?.Destroy();
        material?.Destroy();
    }
}
