using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>
/// Every direct-fire shot of the battle: muzzle smoke and flash, the tracer from the muzzle to the impact,
/// and the impact, for light guns and for the heavy cannon. Each shot is one pooled mesh of camera-facing
/// quads rebuilt every frame from the shot's age; one material on the "WeaponFire" shader draws them all,
/// from the vertex colour, the quad corner and a per-quad mode and seed. An impact the player's side sees
/// also stamps a ground scar. Runs on engine time, so shots finish while the match is paused.
/// </summary>
public sealed partial class WeaponFireEffects : Component
{
    public const int Capacity = 64;
    public const int QuadCount = 40;
    public const int WarmCount = 12;
    public const int VertexCount = QuadCount * 4;
    public const string ShaderPath = "WeaponFire";
    public const string MaterialName = "Pooled weapon flame and smoke";
    public const string ShotName = "Pooled weapon discharge";
    public const string MeshName = "Dynamic discharge billboards";
    public const string AgeProperty = "_Age";

    /// <summary>The camera whose axes orient the quads; set by <see cref="Warm"/>.</summary>
    public Camera? ViewCamera;

    /// <summary>Where impacts are stamped as ground scars, or none.</summary>
    public BattleScars? GroundScars;

    readonly List<Shot> pool = new(Capacity);
    Material? material;
    int sequence;

    /// <summary>One pooled shot: its scene object, mesh, streams and the values of the shot it shows.</summary>
    public sealed class Shot
    {
        public SceneObject root = null!;
        public Mesh mesh = null!;
        public MeshRenderer renderer = null!;
        public readonly MaterialPropertyBlock properties = new();
        public readonly Vector3[] vertices = new Vector3[VertexCount];
        public readonly Color[] colors = new Color[VertexCount];
        public readonly Vector2[] styles = new Vector2[VertexCount];
        public Vector3 from, to, direction;
        public float started, duration, flight, seed;
        public bool heavy, muzzle, impact, active;
        public int quads;
    }

    public int PoolCount => pool.Count;

    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var s in pool)
            {
                if (s.active) n++;
            }
            return n;
        }
    }

    /// <summary>The pooled shots in creation order.</summary>
    public IReadOnlyList<Shot> Pool => pool;

    /// <summary>The shared material, or none before the first warm.</summary>
    public Material? SharedMaterial => material;

    /// <summary>Shots fired so far.</summary>
    public int Sequence => sequence;

    float Now => Time.EngineTime;

    /// <summary>Takes the camera, loads the shared material once and fills the pool up to 12 shots.</summary>
    public void Warm(Camera? camera)
    {
        ViewCamera = camera;
        material ??= new Material(EffectShaders.Load(ShaderPath), MaterialName);
        while (pool.Count < WarmCount) CreateShot();
    }

    /// <summary>
    /// Starts a shot from the muzzle point to the impact point (world). Heavy selects the heavy cannon's look;
    /// the two flags say whether the player's side sees the muzzle and the impact. Does nothing without a
    /// camera or when neither end is seen.
    /// </summary>
    public void Fire(Vector3 from, Vector3 to, bool heavy, bool showMuzzle, bool showImpact)
    {
        if (ViewCamera is null || (!showMuzzle && !showImpact)) return;
        if (material is null) Warm(ViewCamera);
        var now = Now;
        var s = Choose(now);
        s.from = from;
        s.to = to;
        var d = to - from;
        s.direction = d.LengthSquared() < 0.01f ? Vector3.UnitZ : Normalise(d);
        s.heavy = heavy;
        s.muzzle = showMuzzle;
        s.impact = showImpact;
        s.started = now;
        s.flight = Maths.Clamp(d.Length() / (heavy ? 95f : 145f), heavy ? 0.065f : 0.045f, 0.16f);
        s.duration = showImpact ? (heavy ? 1.15f : 0.32f) + s.flight : (heavy ? 0.72f : 0.24f);
        sequence++;
        s.seed = sequence % 97 * 0.73f;
        s.active = true;
        s.root.SetActive(true);
        if (showImpact && GroundScars.Exists()) GroundScars!.Stamp(to, heavy ? 1.55f : 0.48f, s.flight);
        Draw(s, 0f);
    }

    /// <summary>Draws every active shot at the given age, retiring those whose duration it reaches.</summary>
    public void PreviewAge(float age)
    {
        foreach (var s in pool)
        {
            if (s.active) Evaluate(s, age);
        }
    }

    /// <summary>Retires every shot at once.</summary>
    public void Clear()
    {
        foreach (var s in pool) Retire(s);
    }

    protected override void OnLateFrame() => Redraw();

    /// <summary>Retires the shots that are over and redraws the others at their age; runs after all frame updates.</summary>
    public void Redraw()
    {
        if (ViewCamera is null) return;
        var now = Now;
        foreach (var s in pool)
        {
            if (s.active) Evaluate(s, now - s.started);
        }
    }

    protected override void OnTeardown()
    {
        foreach (var s in pool) s.mesh.Destroy();
        material?.Destroy();
        material = null;
    }

    Shot Choose(float now)
    {
        foreach (var s in pool)
        {
            if (!s.active) return s;
        }
        if (pool.Count < Capacity) return CreateShot();
        var best = pool[0];
        var most = float.NegativeInfinity;
        foreach (var s in pool)
        {
            var progress = (now - s.started) / s.duration;
            if (progress > most)
            {
                most = progress;
                best = s;
            }
        }
        return best;
    }

    Shot CreateShot()
    {
        var s = new Shot();
        s.root = SceneObject.CreateChild(ShotName);
        s.root.Transform.ResetLocal();
        s.mesh = new Mesh(MeshName);
        s.mesh.MarkDynamic();
        s.root.AddComponent<MeshHolder>().Mesh = s.mesh;
        s.renderer = s.root.AddComponent<MeshRenderer>();
        s.renderer.Material = material;
        s.renderer.ShadowCastingMode = ShadowCastingMode.Off;
        s.renderer.ReceiveShadows = false;
        var (corners, triangles) = EffectQuads.Build(QuadCount);
        s.mesh.SetVertices(s.vertices);
        s.mesh.SetUVs(0, corners);
        s.mesh.SetUVs(1, s.styles);
        s.mesh.SetColors(s.colors);
        s.mesh.SetTriangles(triangles, 0);
        s.properties.SetFloat(AgeProperty, 0f);
        s.renderer.SetPropertyBlock(s.properties);
        s.root.SetActive(false);
        pool.Add(s);
        return s;
    }

    void Evaluate(Shot s, float age)
    {
        if (age >= s.duration)
        {
            Retire(s);
            return;
        }
        Draw(s, MathF.Max(age, 0f));
    }

    static void Retire(Shot s)
    {
        s.active = false;
        s.root.SetActive(false);
    }

    static float Clamp01(float x) => Maths.Clamp01(x);

    static float Smooth(float x)
    {
        var y = Clamp01(x);
        return y * y * (3f - 2f * y);
    }

    static float InverseLerp(float a, float b, float x) => a == b ? 0f : Clamp01((x - a) / (b - a));

    static Vector3 Normalise(Vector3 v)
    {
        var l = v.Length();
        return l > 0.00001f ? v / l : Vector3.Zero;
    }

    static Vector3 Cross(Vector3 f, Vector3 a) =>
        new(f.Y * a.Z - f.Z * a.Y, f.Z * a.X - f.X * a.Z, f.X * a.Y - f.Y * a.X);
}
