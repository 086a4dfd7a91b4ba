/*
 * Simulates and draws particles that live in a packed array, where only the first count slots are
 * alive. Each late frame Simulate first ages and moves the live ones, then spawns new ones from
 * the emission rate, and finally decides whether the cycle has ended. Spawn fills a slot from the
 * start settings, the shape or the caller's values, and Age frees slots by moving the last live
 * particle into the gap. When a camera draws, Prepare sorts the particles by depth and rewrites
 * one reused mesh in world space, which EnsureCapacity grows when needed. Simulation and drawing
 * share only the particle array and its count, so slot positions must not be kept between steps.
 */
namespace Corvel.Engine;

/// <summary>
/// A particle system and its renderer: particles start from the <see cref="Main"/> settings and
/// the <see cref="Shape"/>, are emitted at the <see cref="Emission"/> rate while playing (or from
/// code with <see cref="Emit(EmitParams, int)"/>), move by their velocity, gravity, the
/// velocity-over-lifetime and <see cref="Noise"/> modules, change colour, size and rotation over
/// their life, and die at the end of their lifetime. The system simulates after every frame
/// callback (in its late-frame callback) on engine time, in its local space (particles move with
/// the object) or in world space. It draws each live particle as a camera-facing square
/// billboard with its material (default: a shared "Particles/Unlit" one), far ones first; vertex
/// colour is the particle's colour, the first texture channel the corner (0..1), the second
/// (age / lifetime, a random number).
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>
    /// Position and velocity are in the simulation space, local or world. The random numbers are
    /// drawn once at birth, so a particle keeps its place between the two ends of a random setting
    /// instead of flickering from frame to frame.
    /// </summary>
    struct Particle
    {
        public Vector3 Position, Velocity, VelocityRandom;
        public float Age, Lifetime, Size, Rotation, AngularVelocity;
        public Color Color;
        public float RandomSize, RandomColor, RandomRotation, Seed;
    }

    static int nextSeed = 1;
    static Material? defaultMaterial;

    /// <summary>
    /// The atomic increment gives each system created its own seed, even across threads: the first
    /// gets 2 * 7919 = 15838.
    /// </summary>
    readonly Rng random = new(Interlocked.Increment(ref nextSeed) * 7919);
    /// <summary>
    /// Slots from count onward hold leftovers of dead particles and must not be read.
    /// </summary>
    Particle[] particles = new Particle[16];
    int count;
    bool playing, emitting;
    /// <summary>
    /// The accumulator carries the fraction of a particle still owed, so low rates work at high
    /// frame rates.
    /// </summary>
    float time, emitAccumulator;
    Mesh? mesh;
    int capacityQuads;
    Vector3[] positions = [];
    Color[] colors = [];
    Vector4[] corners = [], extra = [];
    /// <summary>
    /// order and depths are sorted as a pair and must keep the same length.
    /// </summary>
    int[] order = [], triangles = [];
    float[] depths = [];
    /// <summary>
    /// Set by the first enable, and also by Play or Stop, so automatic play happens at most once
    /// and an earlier explicit call wins over it.
    /// </summary>
    bool startedOnce;

    public MainModule Main { get; private set; } = new();
    public EmissionModule Emission { get; private set; } = new();
    public ShapeModule Shape { get; private set; } = new();
    public VelocityOverLifetimeModule VelocityOverLifetime { get; private set; } = new();
    public NoiseModule Noise { get; private set; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; private set; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; private set; } = new();
    public RotationOverLifetimeModule RotationOverLifetime { get; private set; } = new();

    /// <summary>The shared "Particles/Unlit" material systems draw with until given one.</summary>
    public static Material DefaultMaterial =>
        defaultMaterial is { IsDestroyed: false } m ? m : defaultMaterial = new Material(Engine.Shader.Find(ShaderRegistry.ParticlesUnlit)!, "Default-Particle");

    /// <summary>Playing: emitting, or waiting for a non-looping cycle's particles to die.</summary>
    public bool IsPlaying => playing;

    public bool IsEmitting => playing && emitting;

    /// <summary>
    /// After Stop this stays false until the last particle has died or been cleared.
    /// </summary>
    public bool IsStopped => !playing && count == 0;

    public int ParticleCount => count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => time;

    protected override void OnCreate()
    {
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
        // A material that is already assigned is kept.
        Material ??= DefaultMaterial;
    }

    private protected override void OnRendererEnabled()
    {
        if (!startedOnce && Main.PlayOnAwake) Play();
        startedOnce = true;
    }

    /// <summary>Starts (or resumes) emitting; a stopped system starts a new cycle.</summary>
    public void Play()
    {
        startedOnce = true;
        // Only a system that is not playing rewinds; a call during play keeps the cycle time and
        // the fraction owed.
        if (!playing)
        {
            time = 0f;
            emitAccumulator = 0f;
        }
        playing = true;
        emitting = true;
    }

    /// <summary>Stops emitting; the particles out live on unless told to clear them.</summary>
    public void Stop(StopBehavior behavior = StopBehavior.StopEmitting)
    {
        startedOnce = true;
        playing = false;
        emitting = false;
        if (behavior == StopBehavior.StopEmittingAndClear) Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits particles now from the shape with the start settings (also while stopped).</summary>
    public void Emit(int n)
    {
        for (var i = 0; i < n; i++) Spawn(default);
    }

    /// <summary>Emits particles now with the given values; the rest come from the start settings (the shape is not used).</summary>
    public void Emit(EmitParams values, int n)
    {
        // Without a given position or velocity, these start at the system's origin and head along
        // its +z at the start speed.
        for (var i = 0; i < n; i++) Spawn(values, useShape: false);
    }

    /// <summary>Advances the simulation by seconds (what the late-frame callback does each frame).</summary>
    public void Simulate(float seconds)
    {
        // Negative time or speed counts as zero, and a zero step returns early, so a
        // SimulationSpeed of 0 freezes everything.
        var dt = MathF.Max(0f, seconds) * MathF.Max(0f, Main.SimulationSpeed);
        if (dt <= 0f) return;
        // Ageing comes before spawning, so a new particle is first drawn at age 0 and starts
        // moving on the next step. It also runs while stopped, which lets leftover particles
        // finish their lives.
        Age(dt);
        if (playing && emitting)
        {
            // The floor keeps the division and the remainder below valid when Duration is zero or
            // negative.
            var duration = MathF.Max(0.0001f, Main.Duration);
            if (Emission.Enabled)
            {
                var rate = MathF.Max(0f, Emission.RateOverTime.Evaluate(Maths.Clamp01(time / duration), random.Value));
                // At 10 per second and steps of 0.016 s, each step adds 0.16; the seventh reaches
                // 1.12, spawns one particle and carries 0.12 on.
                emitAccumulator += rate * dt;
                var n = (int)MathF.Floor(emitAccumulator);
                // Whole particles are taken off before spawning, so those refused at the limit are
                // lost rather than saved up for a later burst.
                emitAccumulator -= n;
                for (var i = 0; i < n; i++) Spawn(default);
            }
            time += dt;
            if (time >= duration)
            {
                // The remainder keeps the overshoot: 5.01 s into a 5 s cycle continues at 0.01 s.
                if (Main.Loop) time %= duration;
                else emitting = false;
            }
        }
        // A finished non-looping system counts as playing until its last particle dies.
        if (playing && !emitting && count == 0) playing = false;
    }

    protected override void OnLateFrame() => Simulate(Time.FrameTime);

    /// <summary>
    /// A square billboard has one size, so the three axis scales are averaged without sign: (2, -1,
    /// 3) gives 2.
    /// </summary>
    float ScaleFactor
    {
        get
        {
            if (Main.ScalingMode == ScalingMode.Shape) return 1f;
            var s = Main.ScalingMode == ScalingMode.Local ? Transform.LocalScale : Transform.LossyScale;
            return (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
        }
    }

    void Age(float dt)
    {
        var world = Main.SimulationSpace == SimulationSpace.World;
        var gravity = new Vector3(0f, -9.81f * Main.GravityModifier, 0f);
        // Gravity points down in the world, so a local-space system turns it into its own axes;
        // otherwise a tilted object would make particles fall sideways.
        if (!world && gravity != Vector3.Zero) gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        var rotation = Transform.Rotation;
        var inverse = Quaternion.Inverse(rotation);
        var vol = VelocityOverLifetime;
        var noise = Noise;
        var t = (float)Time.EngineTimeAsDouble;
        // The index advances only for survivors, because a removal puts an unvisited particle into
        // the current slot.
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Removal costs one copy but changes the order of the particles; drawing sorts
                // them itself.
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += gravity * dt;
            // Module velocities are added to this copy, so they act for this step only and do not
            // build up in the stored velocity as gravity does.
            var move = p.Velocity;
            var life = p.Age / p.Lifetime;
            if (vol.Enabled)
            {
                var v = new Vector3(vol.X.Evaluate(life, p.VelocityRandom.X), vol.Y.Evaluate(life, p.VelocityRandom.Y), vol.Z.Evaluate(life, p.VelocityRandom.Z));
                var volWorld = vol.Space == SimulationSpace.World;
                // Converts only when the module and the simulation use different spaces: world
                // into local with the inverse rotation, local into world with the rotation.
                if (volWorld != world) v = Vector3.Transform(v, volWorld ? inverse : rotation);
                move += v;
            }
            if (noise.Enabled && noise.Strength != 0f)
            {
                var f = noise.Frequency;
                // The per-particle seed shifts the sample, so neighbours do not drift in step.
                var s = t * noise.ScrollSpeed + p.Seed;
                var q = p.Position * f;
                // Each axis reads different coordinates and offsets so that the three differ.
                // Subtracting 0.5 centres the noise: a sample of 1 gives +Strength after the
                // doubling below, and 0.5 gives no drift.
                var n = new Vector3(
                    Engine.Noise.Perlin(q.Y + s, q.Z + 17.3f) - 0.5f,
                    Engine.Noise.Perlin(q.Z + s + 41.7f, q.X) - 0.5f,
                    Engine.Noise.Perlin(q.X + s + 83.1f, q.Y + 5.9f) - 0.5f);
                move += n * (2f * noise.Strength);
            }
            p.Position += move * dt;
            // The speed was chosen at birth, so changing the module's curve affects only new
            // particles, while switching the module off stops the turning at once.
            if (RotationOverLifetime.Enabled) p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    void Spawn(EmitParams values, bool useShape = true)
    {
        var max = Math.Max(0, Main.MaxParticles);
        if (count >= max) return;
        // Doubles the array but stops at the limit: with 1000 allowed it goes 16, 32, up to 512,
        // then 1000.
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(16, particles.Length * 2), Math.Max(max, 16)));
        var m = Main;
        var r = random;
        // Lifetime follows its curve over the emission cycle, whereas the other start settings are
        // read at time 0.
        var lifetime = values.StartLifetime ?? m.StartLifetime.Evaluate(Maths.Clamp01(time / MathF.Max(0.0001f, m.Duration)), r.Value);
        // Refusing these keeps age divided by lifetime valid everywhere else.
        if (lifetime <= 0f) return;
        Vector3 position, direction;
        if (useShape && Shape.Enabled) (position, direction) = ShapePoint();
        else (position, direction) = (Vector3.Zero, Vector3.UnitZ);
        var speed = m.StartSpeed.Evaluate(0f, r.Value);
        var velocity = direction * speed;
        if (m.SimulationSpace == SimulationSpace.World)
        {
            var scale = m.ScalingMode == ScalingMode.Shape ? Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position) : Transform.LocalToWorld;
            position = Vector3.Transform(position, scale);
            // Velocity is only rotated, so the object's scale does not change the speed.
            velocity = Vector3.Transform(velocity, Transform.Rotation);
        }
        // The slot may hold a dead particle, so every field has to be assigned below; a newly
        // added field needs a line here too.
        ref var p = ref particles[count++];
        // Given values are taken as already being in the simulation space and are not transformed.
        p.Position = values.Position ?? position;
        p.Velocity = values.Velocity ?? velocity;
        p.Age = 0f;
        p.Lifetime = lifetime;
        p.Size = values.StartSize ?? m.StartSize.Evaluate(0f, r.Value);
        p.Rotation = values.Rotation ?? m.StartRotation.Evaluate(0f, r.Value);
        p.Color = values.StartColor ?? m.StartColor.Evaluate(0f, r.Value);
        p.RandomSize = r.Value;
        p.RandomColor = r.Value;
        p.RandomRotation = r.Value;
        p.VelocityRandom = new Vector3(r.Value, r.Value, r.Value);
        p.Seed = r.Value * 100f;
        // Needs RandomRotation, so it must come after that draw.
        p.AngularVelocity = RotationOverLifetime.AngularVelocity.Evaluate(0f, p.RandomRotation);
    }

    (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        var s = Shape;
        var r = random;
        switch (s.ShapeType)
        {
            case ShapeType.Cone:
            {
                var disc = r.InsideUnitCircle() * s.Radius;
                // The clamp avoids the tangent's blow-up at 90 degrees. With 25 degrees the spread
                // is about 0.466, so a particle halfway to the rim leans 0.233, about 13 degrees.
                // A zero radius draws a separate random lean, so the cone still spreads from a
                // single point.
                var spread = MathF.Tan(Maths.Clamp(s.Angle, 0f, 89.9f) * Maths.Deg2Rad);
                // Particles from the rim lean out by the full angle, the centre goes straight.
                var lean = s.Radius > 0f ? disc / s.Radius * spread : r.InsideUnitCircle() * spread;
                return (new Vector3(disc, 0f), Vector3.Normalize(new Vector3(lean, 1f)));
            }
            case ShapeType.Sphere:
            case ShapeType.Hemisphere:
            {
                var p = r.InsideUnitSphere();
                // Folds the lower half up instead of drawing again.
                if (s.ShapeType == ShapeType.Hemisphere) p.Z = MathF.Abs(p.Z);
                // A point at the very centre has no direction to normalise, so it goes along +z.
                var dir = p.LengthSquared() > 1e-12f ? Vector3.Normalize(p) : Vector3.UnitZ;
                return (p * s.Radius, dir);
            }
            case ShapeType.Box:
                // Scale is the full edge length: an X of 4 gives -2 to 2.
                return (new Vector3(r.Range(-0.5f, 0.5f) * s.Scale.X, r.Range(-0.5f, 0.5f) * s.Scale.Y, r.Range(-0.5f, 0.5f) * s.Scale.Z), Vector3.UnitZ);
            case ShapeType.Circle:
            {
                var c = r.InsideUnitCircle();
                var dir = c.LengthSquared() > 1e-12f ? Vector3.Normalize(new Vector3(c, 0f)) : Vector3.UnitX;
                return (new Vector3(c * s.Radius, 0f), dir);
            }
            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    /// <summary>
    /// With no live particles or no mesh yet, this is an empty box at the object's position.
    /// </summary>
    public override Bounds Bounds => mesh is { IsDestroyed: false } m && count > 0 ? m.Bounds : new Bounds(Transform.Position, Vector3.Zero);

    internal override bool Prepare(Camera camera, out Mesh? drawn, out Matrix4x4 model)
    {
        // The vertices are written in world space, so the model matrix stays identity.
        model = Matrix4x4.Identity;
        drawn = null;
        if (count == 0) return false;
        EnsureCapacity(count);
        var world = Main.SimulationSpace == SimulationSpace.World;
        var toWorld = Main.ScalingMode == ScalingMode.Shape
            ? Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position)
            : Transform.LocalToWorld;
        var sizeScale = ScaleFactor;
        var camRot = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var camPos = camera.Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var wp = world ? particles[i].Position : Vector3.Transform(particles[i].Position, toWorld);
            // Depth is measured along the view direction, not as straight distance from the
            // camera.
            depths[i] = Vector3.Dot(wp - camPos, forward);
            order[i] = i;
        }
        // Sorts only the live part, since the arrays are usually longer, and carries the particle
        // indices along with their depths.
        Array.Sort(depths, order, 0, count);
        var colorOver = ColorOverLifetime;
        var sizeOver = SizeOverLifetime;
        var collapse = Transform.Position;
        for (var k = 0; k < capacityQuads; k++)
        {
            var o = k * 4;
            // Unused quads shrink to a single clear point, so they cover no area and the triangle
            // list can stay as it is. The object's position keeps them from lying far away from
            // the system.
            if (k >= count)
            {
                for (var j = 0; j < 4; j++)
                {
                    positions[o + j] = collapse;
                    colors[o + j] = Color.Clear;
                }
                continue;
            }
            // Far particles first: the sort put them last.
            ref var p = ref particles[order[count - 1 - k]];
            var life = Maths.Clamp01(p.Age / p.Lifetime);
            var c = p.Color;
            if (colorOver.Enabled) c *= colorOver.Color.Evaluate(life, p.RandomColor);
            var size = p.Size * sizeScale;
            if (sizeOver.Enabled) size *= sizeOver.Size.Evaluate(life, p.RandomSize);
            var center = world ? p.Position : Vector3.Transform(p.Position, toWorld);
            var (sin, cos) = MathF.SinCos(p.Rotation);
            var h = size * 0.5f;
            // Turns the camera's axes by the particle's rotation: at 0 they are right and up, at a
            // quarter turn they become up and minus right.
            var r = (right * cos + up * sin) * h;
            var u = (up * cos - right * sin) * h;
            // The corner order must match the texture corners and triangles set in EnsureCapacity.
            positions[o] = center - r - u;
            positions[o + 1] = center + r - u;
            positions[o + 2] = center + r + u;
            positions[o + 3] = center - r + u;
            for (var j = 0; j < 4; j++)
            {
                colors[o + j] = c;
                // Dividing by 100 undoes the scaling done in Spawn and gives back the random
                // number.
                extra[o + j] = new Vector4(life, p.Seed / 100f, 0f, 1f);
            }
        }
        mesh!.SetVertices(positions);
        mesh.SetColors(colors);
        mesh.SetUVs(1, extra);
        drawn = mesh;
        return true;
    }

    /// <summary>
    /// Makes room for n quads and uploads what depends only on the quad's number, the corners and
    /// triangles. Prepare rewrites the rest for each draw.
    /// </summary>
    void EnsureCapacity(int n)
    {
        if (mesh is { IsDestroyed: false } && n <= capacityQuads) return;
        // Doubles from at least 16: 40 particles give 64 quads, so 256 vertices and 384 indices.
        capacityQuads = Math.Max(16, capacityQuads);
        while (capacityQuads < n) capacityQuads *= 2;
        var v = capacityQuads * 4;
        positions = new Vector3[v];
        colors = new Color[v];
        corners = new Vector4[v];
        extra = new Vector4[v];
        triangles = new int[capacityQuads * 6];
        // Prepare writes these up to count, so they must cover every quad; sizing them to the
        // particle array as well saves later reallocations.
        if (order.Length < particles.Length || order.Length < capacityQuads)
        {
            order = new int[Math.Max(particles.Length, capacityQuads)];
            depths = new float[order.Length];
        }
        for (var q = 0; q < capacityQuads; q++)
        {
            var o = q * 4;
            corners[o] = new Vector4(0, 0, 0, 1);
            corners[o + 1] = new Vector4(1, 0, 0, 1);
            corners[o + 2] = new Vector4(1, 1, 0, 1);
            corners[o + 3] = new Vector4(0, 1, 0, 1);
            // Corners run counter-clockwise as the camera sees them; the triangles wind toward it.
            var t = q * 6;
            triangles[t] = o; triangles[t + 1] = o + 2; triangles[t + 2] = o + 1;
            triangles[t + 3] = o; triangles[t + 4] = o + 3; triangles[t + 5] = o + 2;
        }
        if (mesh is not { IsDestroyed: false })
        {
            mesh = new Mesh("Particles");
            mesh.MarkDynamic();
        }
        // 16-bit indices cannot reach vertices beyond the limit, so larger meshes switch to 32
        // bits before the triangles are set.
        mesh.IndexFormat = v > Mesh.MaxVertices16 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.Clear();
        mesh.SetVertices(positions);
        mesh.SetUVs(0, corners);
        mesh.SetTriangles(triangles, 0, false);
    }

    /// <summary>
    /// Only the mesh belongs to this system; the material may be shared and is left alone.
    /// </summary>
    protected override void OnTeardown() => mesh?.Destroy();

    /// <summary>
    /// Gives the copy its own buffers and modules and starts it empty, so neither system writes
    /// into the other's data. A new array or module field must be reset or cloned here as well.
    /// </summary>
    private protected override void OnRendererCopied(CopyMap map)
    {
        particles = new Particle[16];
        count = 0;
        // Clearing startedOnce lets the copy play by itself when it is enabled.
        playing = emitting = startedOnce = false;
        // The reference is dropped without destroying the mesh, since the source may still draw
        // with it.
        mesh = null;
        capacityQuads = 0;
        positions = [];
        colors = [];
        corners = [];
        extra = [];
        order = [];
        depths = [];
        triangles = [];
        // The clones are shallow: curve and gradient objects inside the settings stay shared, so
        // changing the keys of one affects both systems.
        Main = Main.Clone();
        Emission = Emission.Clone();
        Shape = Shape.Clone();
        VelocityOverLifetime = VelocityOverLifetime.Clone();
        Noise = Noise.Clone();
        ColorOverLifetime = ColorOverLifetime.Clone();
        SizeOverLifetime = SizeOverLifetime.Clone();
        RotationOverLifetime = RotationOverLifetime.Clone();
    }
}
