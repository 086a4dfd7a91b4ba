namespace Corvel.Engine;

public enum SimulationSpace { Local, World }

/// <summary>How a system's object scale affects it: Hierarchy and Local scale positions and sizes; Shape scales only the emitter shape.</summary>
public enum ScalingMode { Hierarchy, Local, Shape }

/// <summary>Off-screen behaviour; kept as data (systems always simulate).</summary>
public enum CullingMode { Automatic, PauseAndCatchup, Pause, AlwaysSimulate }

public enum StopBehavior { StopEmitting, StopEmittingAndClear }

public enum ShapeType { Cone, Sphere, Hemisphere, Box, Circle, Point }

public enum NoiseQuality { Low, Medium, High }

/// <summary>Settings every particle starts from, and how the system runs.</summary>
public sealed class MainModule
{
    internal MainModule Clone() => (MainModule)MemberwiseClone();

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public MinMaxCurve StartLifetime { get; set; } = 5f;
    public MinMaxCurve StartSpeed { get; set; } = 5f;
    public MinMaxCurve StartSize { get; set; } = 1f;

    /// <summary>Rotation of the billboard about the view axis, radians.</summary>
    public MinMaxCurve StartRotation { get; set; } = 0f;
    public MinMaxGradient StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public ScalingMode ScalingMode { get; set; } = ScalingMode.Local;
    public CullingMode CullingMode { get; set; } = CullingMode.Automatic;

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Start playing when the system is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public float SimulationSpeed { get; set; } = 1f;
}

public sealed class EmissionModule
{
    internal EmissionModule Clone() => (EmissionModule)MemberwiseClone();

    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second, evaluated over the cycle; may change while playing.</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;
}

/// <summary>
/// Where particles start and which way they go, in the system's local space: a cone emits
/// from a disc of <see cref="Radius"/> in the x-y plane along +z, spread up to
/// <see cref="Angle"/> degrees; a sphere (hemisphere: +z half) from inside its radius outward; a
/// box from inside <see cref="Scale"/> along +z; a circle from its x-y disc outward; a point along +z.
/// </summary>
public sealed class ShapeModule
{
    internal ShapeModule Clone() => (ShapeModule)MemberwiseClone();

    public bool Enabled { get; set; } = true;
    public ShapeType ShapeType { get; set; } = ShapeType.Cone;
    public float Angle { get; set; } = 25f;
    public float Radius { get; set; } = 1f;
    public Vector3 Scale { get; set; } = Vector3.One;
}

/// <summary>Extra velocity over each particle's life, per axis, in local or world space.</summary>
public sealed class VelocityOverLifetimeModule
{
    internal VelocityOverLifetimeModule Clone() => (VelocityOverLifetimeModule)MemberwiseClone();

    public bool Enabled { get; set; }
    public MinMaxCurve X { get; set; } = 0f;
    public MinMaxCurve Y { get; set; } = 0f;
    public MinMaxCurve Z { get; set; } = 0f;
    public SimulationSpace Space { get; set; } = SimulationSpace.Local;
}

/// <summary>A smooth random drift: velocity of up to <see cref="Strength"/> units per second from Perlin noise of the particle's position (times <see cref="Frequency"/>) scrolling with time.</summary>
public sealed class NoiseModule
{
    internal NoiseModule Clone() => (NoiseModule)MemberwiseClone();

    public bool Enabled { get; set; }
    public float Strength { get; set; } = 1f;
    public float Frequency { get; set; } = 0.5f;
    public float ScrollSpeed { get; set; }
    public NoiseQuality Quality { get; set; } = NoiseQuality.High;
}

/// <summary>Multiplies each particle's colour by the gradient over its life.</summary>
public sealed class ColorOverLifetimeModule
{
    internal ColorOverLifetimeModule Clone() => (ColorOverLifetimeModule)MemberwiseClone();

    public bool Enabled { get; set; }
    public MinMaxGradient Color { get; set; } = Engine.Color.White;
}

/// <summary>Multiplies each particle's size by the curve over its life.</summary>
public sealed class SizeOverLifetimeModule
{
    internal SizeOverLifetimeModule Clone() => (SizeOverLifetimeModule)MemberwiseClone();

    public bool Enabled { get; set; }
    public MinMaxCurve Size { get; set; } = MinMaxCurve.FromCurve(Curve.Constant(1f));
}

/// <summary>Turns each particle's billboard at the given angular speed (radians per second).</summary>
public sealed class RotationOverLifetimeModule
{
    internal RotationOverLifetimeModule Clone() => (RotationOverLifetimeModule)MemberwiseClone();

    public bool Enabled { get; set; }
    public MinMaxCurve AngularVelocity { get; set; } = 0f;
}

/// <summary>Values for <see cref="ParticleSystem.Emit(EmitParams, int)"/>; unset ones come from the modules.</summary>
public struct EmitParams
{
    /// <summary>Start position in the simulation space (world space for world-space systems).</summary>
    public Vector3? Position;
    public Vector3? Velocity;
    public Color? StartColor;
    public float? StartSize;
    public float? StartLifetime;
    public float? Rotation;
}
