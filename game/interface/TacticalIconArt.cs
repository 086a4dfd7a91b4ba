using Corvel.Engine;

namespace Corvel.Game.Interface;

/// <summary>
/// The command rail's painted icons, used where no icon image is supplied: one simple pictogram per icon
/// name in the interface's pale teal and white on a transparent ground, each shape edged by a thin dark halo
/// so it reads over the translucent buttons and the battlefield. Painted once per process at
/// <see cref="Size"/> pixels square and kept; the textures are shared and never destroyed by their users.
/// </summary>
public static class TacticalIconArt
{
    public const int Size = 128;

    static readonly Color Pale = new(0.88f, 0.96f, 0.94f, 1f);
    static readonly Color Accent = new(0.56f, 0.9f, 0.86f, 1f);
    static readonly Color Halo = new(0.01f, 0.05f, 0.06f, 0.5f);
    const float HaloWidth = 7f;

    static readonly Texture2D?[] painted = new Texture2D?[BattleHud.TacticalIconNames.Length];

    /// <summary>The painted icon of an index of <see cref="BattleHud.TacticalIconNames"/>, made on first use.</summary>
    public static Texture2D For(int index)
    {
        if ((uint)index >= (uint)painted.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"No command rail icon has index {index}.");
        if (painted[index] is { IsDestroyed: false } t) return t;
        return painted[index] = Paint(BattleHud.TacticalIconNames[index]);
    }

    /// <summary>A new texture of the named icon.</summary>
    public static Texture2D Paint(string name)
    {
        using var canvas = new VectorCanvas(Size, Size);
        var pen = new Pen(canvas);
        switch (name)
        {
            case "hold": Hold(pen); break;
            case "stabilizers": Stabilizers(pen, false); break;
            case "cancel": Cancel(pen); break;
            case "box-select": BoxSelect(pen); break;
            case "all-units": AllUnits(pen); break;
            case "screen-units": ScreenUnits(pen); break;
            case "air-units": AirUnits(pen); break;
            case "group-1": Group(pen, "1"); break;
            case "group-2": Group(pen, "2"); break;
            case "stabilizers-retract": Stabilizers(pen, true); break;
            case "hold-fire": HoldFire(pen); break;
            default: throw new ArgumentException($"No command rail icon is called \"{name}\".", nameof(name));
        }
        return canvas.ToTexture("Tactical icon " + name);
    }

    /// <summary>A shield with a stop square: hold position.</summary>
    static void Hold(Pen pen)
    {
        var shield = new VectorPath().MoveTo(64f, 14f).LineTo(104f, 28f).LineTo(104f, 60f)
            .CubicTo(new(104f, 88f), new(86f, 106f), new(64f, 116f))
            .CubicTo(new(42f, 106f), new(24f, 88f), new(24f, 60f)).LineTo(24f, 28f).Close();
        pen.Stroke(shield, 9f);
        pen.Fill(VectorPath.OfRectangle(new Rect(48f, 44f, 32f, 32f), 4f));
    }

    /// <summary>A carriage on two braced legs with feet on the ground; retracting adds an up arrow between the legs.</summary>
    static void Stabilizers(Pen pen, bool retract)
    {
        var legs = new VectorPath().Polyline(new(48f, 36f), new(30f, 70f), new(22f, 100f))
            .Polyline(new(80f, 36f), new(98f, 70f), new(106f, 100f));
        pen.Stroke(legs, 9f);
        pen.Stroke(new VectorPath().Polyline(new(10f, 104f), new(34f, 104f)).Polyline(new(94f, 104f), new(118f, 104f)), 8f);
        pen.Fill(VectorPath.OfRectangle(new Rect(38f, 18f, 52f, 26f), 5f));
        if (retract)
        {
            pen.Stroke(VectorPath.Line(new(64f, 110f), new(64f, 64f)), 9f, true);
            pen.Fill(VectorPath.OfPolygon(new(64f, 50f), new(80f, 72f), new(48f, 72f)), true);
        }
        else pen.Stroke(new VectorPath().Polyline(new(44f, 116f), new(84f, 116f)), 6f, true);
    }

    static void Cancel(Pen pen)
    {
        var cross = VectorPath.Line(new(34f, 34f), new(94f, 94f)).MoveTo(new(94f, 34f)).LineTo(new(34f, 94f));
        pen.Stroke(cross, 15f);
    }

    // The selection icons of the rail keep out of their lower right (x > 70, y > 89): the count badge covers it.

    /// <summary>A dashed selection box with a pointer dragging it open.</summary>
    static void BoxSelect(Pen pen)
    {
        pen.Stroke(VectorPath.OfRectangle(new Rect(10f, 10f, 92f, 78f)), 7f, dash: 13f, gap: 9f, cap: StrokeCap.Butt);
        pen.Fill(VectorPath.OfPolygon(new(58f, 36f), new(58f, 78f), new(68f, 68f), new(77f, 84f), new(85f, 80f), new(78f, 65f), new(92f, 64f)), true);
    }

    /// <summary>A cluster of seven unit dots.</summary>
    static void AllUnits(Pen pen)
    {
        var dots = new VectorPath().Circle(new(60f, 56f), 12f);
        for (var i = 0; i < 6; i++)
        {
            var a = MathF.PI / 3f * i + MathF.PI / 6f;
            dots.Circle(new Vector2(60f + 35f * MathF.Cos(a), 56f + 35f * MathF.Sin(a)), 11f);
        }
        pen.Fill(dots);
    }

    /// <summary>A screen on its stand with three unit dots inside.</summary>
    static void ScreenUnits(Pen pen)
    {
        pen.Stroke(VectorPath.OfRectangle(new Rect(12f, 12f, 104f, 70f), 8f), 8f);
        pen.Stroke(new VectorPath().Polyline(new(64f, 84f), new(64f, 96f)).Polyline(new(46f, 98f), new(82f, 98f)), 8f);
        pen.Fill(new VectorPath().Circle(new(40f, 56f), 9f).Circle(new(64f, 38f), 9f).Circle(new(88f, 56f), 9f), true);
    }

    /// <summary>A jet seen from above, nose up.</summary>
    static void AirUnits(Pen pen)
    {
        Vector2[] right = [new(64f, 8f), new(71f, 24f), new(72f, 50f), new(112f, 76f), new(112f, 88f), new(72f, 76f), new(70f, 98f), new(86f, 110f), new(86f, 118f), new(64f, 111f)];
        var outline = new List<Vector2>(right);
        for (var i = right.Length - 2; i > 0; i--) outline.Add(new Vector2(128f - right[i].X, right[i].Y));
        // Drawn a little smaller and up, clear of the count badge in the button's lower right.
        pen.Canvas.Transform = Matrix3x2.CreateScale(0.86f, new Vector2(60f, 4f));
        pen.Fill(VectorPath.OfPolygon([.. outline]));
        pen.Canvas.Transform = Matrix3x2.Identity;
    }

    /// <summary>The group's numeral in a rounded badge.</summary>
    static void Group(Pen pen, string numeral)
    {
        pen.Stroke(VectorPath.OfRectangle(new Rect(18f, 18f, 92f, 92f), 20f), 8f);
        pen.Text(numeral, new Vector2(64f, 64f), 72f);
    }

    /// <summary>A gun barrel with a muzzle brake and blast lines, struck through.</summary>
    static void HoldFire(Pen pen)
    {
        pen.Fill(VectorPath.OfRectangle(new Rect(8f, 56f, 76f, 18f), 3f));
        pen.Fill(VectorPath.OfRectangle(new Rect(80f, 46f, 15f, 38f), 3f));
        pen.Stroke(new VectorPath().Polyline(new(104f, 65f), new(121f, 65f)).Polyline(new(103f, 51f), new(116f, 40f)).Polyline(new(103f, 79f), new(116f, 90f)), 6f, true);
        pen.Stroke(VectorPath.Line(new(18f, 110f), new(76f, 22f)), 9f, halo: 10f);
    }

    /// <summary>Paints each shape over its own dark halo, so later shapes cut cleanly across earlier ones.</summary>
    sealed class Pen(VectorCanvas canvas)
    {
        public VectorCanvas Canvas => canvas;

        public void Fill(VectorPath path, bool accent = false)
        {
            canvas.Stroke(path, Halo, new Stroke(HaloWidth));
            canvas.Fill(path, accent ? Accent : Pale);
        }

        public void Stroke(VectorPath path, float width, bool accent = false, float dash = 0f, float gap = 0f, StrokeCap cap = StrokeCap.Round, float halo = HaloWidth)
        {
            canvas.Stroke(path, Halo, new Stroke(width + halo, cap, StrokeJoin.Round, dash, gap));
            canvas.Stroke(path, accent ? Accent : Pale, new Stroke(width, cap, StrokeJoin.Round, dash, gap));
        }

        public void Text(string text, Vector2 centre, float size)
        {
            canvas.Text(text, centre, size, Halo, FontStyle.Bold, new Stroke(HaloWidth));
            canvas.Text(text, centre, size, Pale, FontStyle.Bold);
        }
    }
}
