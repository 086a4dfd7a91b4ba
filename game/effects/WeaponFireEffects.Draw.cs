/*
 * Turns a shot's age into quads and uploads them to that shot's mesh. Fire calls Draw at age 0 and
 * Evaluate calls it for later ages; Draw takes the camera's axes, runs the muzzle, tracer and
 * impact stages, and each stage appends its pieces through Quad. Nothing is integrated from one
 * draw to the next: positions, sizes and opacities are direct formulas of the age and the shot's
 * seed, so ages can be skipped or previewed freely.
 */
using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>Rebuilding a shot's quads for its age: muzzle, tracer and impact.</summary>
public sealed partial class WeaponFireEffects
{
    // Quad modes the shader reads from the second texture channel.
    const float Core = 0f, Smoke = 1f, Glow = 2f, Streak = 3f, Flare = 4f, Patch = 5f;

    static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>
    /// World to root-local matrix of the shot being drawn. Draw must set it before the first Quad
    /// call, because the stages compute in world space.
    /// </summary>
    Matrix4x4 toLocal;

    void Draw(Shot s, float age)
    {
        s.quads = 0;
        var view = ViewCamera!.Transform;
        var r = view.Right;
        var u = view.Up;
        var f = view.Forward;
        toLocal = s.root.Transform.WorldToLocal;
        var d = s.direction;
        // Removes the part of the direction that lies along the view axis, leaving the shot's
        // direction as seen on screen, so quads stretched along it stay flat to the camera.
        var a = d - f * (Vector3.Dot(d, f) / Vector3.Dot(f, f));
        // A squared length below 0.01 means the shot runs within about 6 degrees of the view axis,
        // too little to give a steady screen direction, so the camera's up is used.
        a = a.LengthSquared() < 0.01f ? u : Normalise(a);
        var n = Normalise(Cross(f, a));

        if (s.muzzle) DrawMuzzle(s, age, r, u, f, a, n);
        // Tracer and impact never share a draw, since one ends at flight and the other starts
        // there. The fullest draw is a heavy muzzle (16 quads) with a heavy impact (20), 36 of the
        // 40 slots.
        if (age < s.flight) DrawTracer(s, age, r, u, a, n);
        if (s.impact)
        {
            var after = age - s.flight;
            // The limits 1.15 and 0.32 equal the time Fire adds to flight for the shot's duration;
            // change them together, or the impact is cut off or an empty shot stays active.
            if (s.heavy && after >= 0f && after < 1.15f) DrawTankImpact(s, after, r, u, f);
            else if (!s.heavy && after >= 0f && after < 0.32f) DrawLightImpact(s, after, r, u, f);
        }

        // Slots not filled this time still hold quads of an earlier age or shot; putting their
        // corners on one point leaves them no area, so their old styles do not matter.
        var collapsed = Vector3.Transform(s.from, toLocal);
        for (var i = s.quads * 4; i < VertexCount; i++)
        {
            s.vertices[i] = collapsed;
            s.colors[i] = default;
        }
        s.mesh.SetVertices(s.vertices);
        s.mesh.SetColors(s.colors);
        s.mesh.SetUVs(1, s.styles);
        // The age goes through the renderer's own property block because the shots share one
        // material.
        s.properties.SetFloat(AgeProperty, age);
        s.renderer.SetPropertyBlock(s.properties);
    }

    void DrawMuzzle(Shot s, float age, Vector3 r, Vector3 u, Vector3 f, Vector3 a, Vector3 n)
    {
        var heavy = s.heavy;
        var scale = heavy ? 1f : 0.26f;
        var flashLife = heavy ? 0.14f : 0.065f;
        var growthTime = heavy ? 0.045f : 0.016f;
        var smokeLife = heavy ? 0.62f : 0.24f;
        // Full strength for the first 24% of the flash, then eased to zero: a heavy flash holds
        // until about 0.034 s and is gone at 0.14 s.
        var fade = 1f - Smooth(InverseLerp(0.24f * flashLife, flashLife, age));
        var g = 0.4f + 0.6f * Clamp01(age / growthTime);
        // Smoke eases in over 0.075 s while already easing out towards smokeLife, so it is
        // invisible at age 0.
        var w = Smooth(age / 0.075f) * (1f - Smooth(age / smokeLife));
        var d = s.direction;

        var puffs = heavy ? 3 : 1;
        for (var i = 0; i < puffs; i++)
        {
            // 2.399 rad is about 137 degrees, which keeps successive puffs from lining up; the
            // seed turns the whole pattern per shot.
            var theta = 2.399f * i + s.seed;
            var (sin, cos) = MathF.SinCos(theta);
            var q = r * cos + u * sin;
            var distance = heavy ? 0.32f + 0.8f * age : 0.6f + 1.45f * age;
            var radius = heavy ? 0.22f * age + 0.08f : 0.3f * age + 0.08f;
            var z = heavy ? 0.38f + 1f * age : 0.7f + 1.7f * age;
            var centre = s.from + scale * (d * distance + q * radius) + new Vector3(0f, 0.65f * age, 0f);
            Quad(s, centre, r * z, u * z, new Color(0.39f, 0.37f, 0.33f, w * (heavy ? 0.27f : 0.15f)), Smoke, i);
        }
        // Only the smoke, appended above, outlives the flash.
        if (fade <= 0f) return;

        if (heavy)
        {
            var c1 = s.from + d * (0.22f * g);
            Quad(s, c1, a * (2.1f * g), n * (1.15f * g), new Color(1.8f, 0.48f, 0.045f, 0.64f * fade), Glow, 0);
            Quad(s, c1 + d * 0.1f, a * (1.3f * g), n * (0.38f * g), new Color(1f, 1f, 1f, fade), Core, 2);
            Quad(s, c1, a * (0.94f * g), n * (0.25f * g), new Color(1f, 1f, 1f, fade), Glow, 3);
            var e = 1f - Clamp01(age / 0.18f);
            for (var k = 0; k < 9; k++)
            {
                // Nine sparks 40 degrees apart in the camera plane, with speeds cycling through
                // 2.4, 2.95 and 3.5.
                var (sin, cos) = MathF.SinCos(k * (2f * MathF.PI / 9f) + s.seed);
                var speed = 2.4f + 0.55f * (k % 3);
                var v = d * 0.7f + (r * cos + u * sin) * speed + new Vector3(0f, 0.25f, 0f);
                var centre = c1 + v * age + new Vector3(0f, -2.2f * age * age, 0f);
                var t = Normalise(v + new Vector3(0f, -4f * age, 0f));
                var side = Normalise(Cross(f, t));
                Quad(s, centre, t * (0.055f + 0.25f * e), side * (0.018f + 0.055f * e), new Color(2.2f, 0.76f, 0.12f, e * fade), Streak, 31 + k);
            }
        }
        else
        {
            var c2 = s.from + d * (0.82f * scale * g);
            Quad(s, c2, r * (3.8f * scale), u * (3.8f * scale), new Color(1.5f, 0.4f, 0.035f, 0.36f * fade), Glow, 0);
            Quad(s, c2, a * (0.65f * g), n * (0.22f * g), new Color(1f, 1f, 1f, fade), Core, 2);
            Quad(s, c2, a * (0.2f * g), n * (0.32f * g), new Color(1f, 1f, 1f, 0.75f * fade), Flare, 5);
        }

        var reach = heavy ? 0.28f : 0.82f * scale;
        var length = heavy ? 1.25f : 2f * scale;
        var width = heavy ? 0.18f : 0.32f * scale;
        Quad(s, s.from + d * reach, a * length, n * width, new Color(1.8f, 0.82f, 0.2f, fade), Streak, 0);
    }

    void DrawTracer(Shot s, float age, Vector3 r, Vector3 u, Vector3 a, Vector3 n)
    {
        var p = Clamp01(age / s.flight);
        var head = s.from + (s.to - s.from) * p;
        // Capped at the distance flown, so the streak grows out of the muzzle: a heavy tracer is
        // 0.5 long at 0.5 from it and 1.25 long from 1.25 onwards.
        var length = MathF.Min(s.heavy ? 1.25f : 0.65f, Vector3.Distance(head, s.from));
        Quad(s, head - s.direction * (length / 2f), a * length, n * (s.heavy ? 0.16f : 0.085f), new Color(1.45f, 0.4f, 0.045f, 1f), Streak, 0);
        var size = s.heavy ? 0.27f : 0.13f;
        Quad(s, head, r * size, u * size, new Color(2.4f, 1.3f, 0.35f, 0.75f), Glow, 0);
    }

    void DrawLightImpact(Shot s, float a, Vector3 r, Vector3 u, Vector3 f)
    {
        var to = s.to;
        Quad(s, to + new Vector3(0f, 0.8f * a, 0f), r * (0.35f + 1.8f * a), u * (0.32f + 2f * a),
            new Color(0.38f, 0.35f, 0.29f, 0.4f * Clamp01(a / 0.03f) * (1f - Clamp01(a / 0.32f))), Smoke, 6);
        var size = (0.65f + 3f * a) * 0.38f;
        var flash = 1f - Clamp01(a / 0.24f);
        Quad(s, to, r * size, u * size, new Color(1f, 1f, 1f, flash), Core, 4);
        for (var k = 0; k < 4; k++)
        {
            var (sin, cos) = MathF.SinCos(2.4f * k + s.seed);
            // The absolute sine plus 0.4 keeps each spark's start velocity pointing up the screen.
            var v = r * cos + u * (MathF.Abs(sin) + 0.4f);
            var centre = to + v * (3f * a) + new Vector3(0f, -5f * a * a, 0f);
            Quad(s, centre, Normalise(v) * 0.11f, Normalise(Cross(f, v)) * 0.045f, new Color(1.8f, 0.65f, 0.06f, flash), Streak, k);
        }
    }

    void DrawTankImpact(Shot s, float a, Vector3 r, Vector3 u, Vector3 f)
    {
        var to = s.to;
        var q = Smooth(a / 0.09f);
        var growth = 0.28f + 0.72f * q;
        // Smoke builds up over 0.09 s, holds until 0.35 s and reaches zero at 1.15 s, just as Draw
        // stops calling this stage.
        var smoke = q * (1f - Smooth((a - 0.35f) / 0.8f));
        // The fireball is at full strength until 0.075 s and gone at 0.38 s.
        var fade = 1f - Smooth((a - 0.075f) / 0.305f);
        var c = to + new Vector3(0f, 0.14f, 0f);

        // The dust patch lies flat at height 0.06, whatever the height of the hit, so impacts at
        // 2.8 or higher get none.
        if (to.Y < 2.8f)
        {
            var size = 1f + 7f * a;
            Quad(s, new Vector3(to.X, 0.06f, to.Z), Vector3.UnitX * size, Vector3.UnitZ * size,
                new Color(0.54f, 0.43f, 0.26f, 0.3f * (1f - Clamp01(a / 0.42f))), Patch, 1);
        }
        for (var k = 0; k < 5; k++)
        {
            var (sin, cos) = MathF.SinCos(2.399f * k + s.seed);
            var centre = c + r * (cos * (0.23f + 0.35f * a)) + new Vector3(0f, 0f, 0.2f * sin) + Up * ((0.75f + 0.13f * k) * a + 0.2f);
            var z = (1f + 0.1f * k) * a + 0.65f;
            Quad(s, centre, r * z, u * (1.1f * z), new Color(0.29f, 0.27f, 0.23f, smoke / 2f), Smoke, 16 + k);
        }
        if (fade > 0f)
        {
            Quad(s, c, r * (2.8f * growth), u * (2.8f * growth), new Color(2.2f, 1.6f, 0.7f, 0.8f * (1f - Clamp01(a / 0.1f))), Glow, 3);
            Quad(s, c, r * (3.5f * growth), u * (3.5f * growth), new Color(1.6f, 0.43f, 0.055f, 0.6f * fade), Glow, 0);
            for (var k = 0; k < 5; k++)
            {
                var (sin, cos) = MathF.SinCos(2.399f * k + 0.3f * s.seed);
                // A repeatable variation in 0..1 from the index and seed; it must not change
                // between draws, or the flames would jump.
                var v = 0.5f + 0.5f * MathF.Sin(4.7f * k + s.seed);
                var centre = c + (r * cos + u * sin) * ((0.3f + 0.38f * v) * growth) + Up * (a * (0.3f + 0.4f * v));
                var width = growth * (0.7f + 0.37f * v);
                Quad(s, centre, r * width, u * (width * (1.02f + 0.25f * v)), new Color(1f, 1f, 1f, fade * (0.68f + 0.22f * v)), Flare, 24 + k);
            }
            Quad(s, c + Up * (0.35f * a), r * (1.55f * growth), u * (1.65f * growth), new Color(1f, 1f, 1f, fade), Core, 21);
        }
        var debris = 1f - Clamp01(a / 0.48f);
        if (debris <= 0f) return;
        for (var k = 0; k < 6; k++)
        {
            var (sin, cos) = MathF.SinCos(2.399f * k + s.seed);
            var v = r * ((2.5f + 0.24f * k) * cos) + u * (0.8f + 3.3f * MathF.Abs(sin));
            var centre = c + v * a + new Vector3(0f, -4.5f * a * a, 0f);
            // The exact velocity at this age, as the fall of 4.5a² has the slope 9a, so each
            // streak points along its path.
            var t = Normalise(v + new Vector3(0f, -9f * a, 0f));
            var side = Normalise(Cross(f, t));
            Quad(s, centre, t * (0.035f + 0.2f * debris), side * (0.05f * debris), new Color(2f, 0.67f, 0.08f, debris), Streak, k);
        }
    }

    /// <summary>Appends one quad of the shot for this draw; a 41st is dropped.</summary>
    void Quad(Shot s, Vector3 centre, Vector3 horizontal, Vector3 vertical, Color color, float mode, float seed)
    {
        // The vertex, colour and style arrays hold QuadCount quads, so writing past that would
        // throw.
        if (s.quads >= QuadCount) return;
        var o = s.quads * 4;
        var h = horizontal * 0.5f;
        var v = vertical * 0.5f;
        // The corner order must match the corner coordinates and triangles CreateShot set once
        // from EffectQuads.Build.
        s.vertices[o] = Vector3.Transform(centre - h - v, toLocal);
        s.vertices[o + 1] = Vector3.Transform(centre + h - v, toLocal);
        s.vertices[o + 2] = Vector3.Transform(centre + h + v, toLocal);
        s.vertices[o + 3] = Vector3.Transform(centre - h + v, toLocal);
        // Adding the shot's seed to the quad's own makes the same piece differ between consecutive
        // shots.
        var style = new Vector2(mode, s.seed + seed);
        for (var k = 0; k < 4; k++)
        {
            s.colors[o + k] = color;
            s.styles[o + k] = style;
        }
        s.quads++;
    }
}
