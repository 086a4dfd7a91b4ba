using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Simulation;

namespace Corvel.Game.Interface;

/// <summary>
/// The command pulse: a ring on the minimap that shrinks onto the point of the last accepted order and fades.
/// It keeps the order's point, kind and start time, and the ring texture it made.
/// </summary>
internal sealed class CommandPulse(HudKit kit)
{
    public const float PulseSeconds = 0.85f;
    const int PulseRingSize = 64;

    static readonly Color ForcedMovePulse = new(1f, 0.72f, 0.05f, 1f);
    static readonly Color AttackPulse = new(1f, 0.16f, 0.12f, 1f);

    Point pulsePosition;
    bool pulseAttack, pulseForced;
    float pulseStarted = -10f;
    Texture2D? pulseRing;

    static float SmoothStep(float k) => k * k * (3f - 2f * k);

    /// <summary>Starts the pulse of an accepted order now.</summary>
    public void Start(Point position, bool attack, bool forcedMove)
    {
        pulsePosition = position;
        pulseAttack = attack;
        pulseForced = forcedMove;
        pulseStarted = kit.Time.UnscaledTime;
    }

    /// <summary>Ends any running pulse.</summary>
    public void Clear() => pulseStarted = -10f;

    /// <summary>The pulse at a time: half-size of the ring, its colour with the fade as alpha; null when no pulse runs.</summary>
    public (float Half, Color Color)? At(float now)
    {
        var t = (now - pulseStarted) / PulseSeconds;
        if (!(t >= 0f && t < 1f)) return null;
        var grow = Math.Clamp(t / 0.55f, 0f, 1f);
        var e = 1f - (1f - grow) * (1f - grow) * (1f - grow);
        var alpha = 1f - SmoothStep(Math.Clamp((t - 0.55f) / 0.45f, 0f, 1f));
        var c = pulseForced ? ForcedMovePulse : pulseAttack ? AttackPulse : Art.Teal;
        return (10f - 5f * e, c with { A = alpha });
    }

    /// <summary>Draws the running pulse inside the minimap rectangle, clipped to it.</summary>
    public void Draw(Rect r)
    {
        if (At(kit.Time.UnscaledTime) is not var (h, colour)) return;
        pulseRing ??= PulseRingTexture();
        var cx = r.Width * Math.Clamp(pulsePosition.x / 144f, 0f, 1f);
        var cy = r.Height * (1f - Math.Clamp(pulsePosition.z / 144f, 0f, 1f));
        Gui.BeginGroup(r);
        var tint = Gui.Color;
        Gui.Color = colour;
        Gui.DrawTexture(new Rect(cx - h, cy - h, 2f * h, 2f * h), pulseRing);
        Gui.Color = tint;
        HudKit.Box(cx - 1f, cy - 1f, 2f, 2f, colour);
        if (pulseAttack)
        {
            HudKit.Box(cx - h - 3f, cy - 0.5f, 3f, 1f, colour);
            HudKit.Box(cx + h, cy - 0.5f, 3f, 1f, colour);
            HudKit.Box(cx - 0.5f, cy - h - 3f, 1f, 3f, colour);
            HudKit.Box(cx - 0.5f, cy + h, 1f, 3f, colour);
        }
        Gui.EndGroup();
    }

    /// <summary>Destroys the ring texture made so far.</summary>
    public void Teardown()
    {
        pulseRing?.Destroy();
        pulseRing = null;
    }

    /// <summary>A white ring of radius 27 and half-width 2 that fades out over two more pixels on each side.</summary>
    static Texture2D PulseRingTexture()
    {
        var ring = new Texture2D(PulseRingSize, PulseRingSize, TextureFormat.RGBA32, false, false, "Command pulse ring")
        {
            WrapMode = TextureWrapMode.Clamp,
        };
        var colours = new Color[PulseRingSize * PulseRingSize];
        for (var row = 0; row < PulseRingSize; row++)
        {
            for (var column = 0; column < PulseRingSize; column++)
            {
                var dist = Vector2.Distance(new Vector2(column + 0.5f, row + 0.5f), new Vector2(32f, 32f));
                var k = Math.Clamp((MathF.Abs(dist - 27f) - 2f) * 0.5f, 0f, 1f);
                colours[column + PulseRingSize * row] = new Color(1f, 1f, 1f, 1f - SmoothStep(k));
            }
        }
        ring.SetPixels(colours);
        ring.Apply(false);
        return ring;
    }
}
