namespace Corvel.Engine;

/// <summary>
/// What one cascade's window of the shadow atlas holds from one frame to the next. A frame served by a kept
/// map (<see cref="KeptCascade"/>) copies the window out of the map's top layer and draws the moving casters
/// over it. While the window still shows that layer (the same map at the same revision, from the same
/// offset), it differs from a fresh copy only inside the rectangle those casters drew into, so restoring
/// that rectangle from the layer leaves the same texels as copying the whole window again. Anything else
/// (the window cleared, drawn whole, its storage made anew) forgets the source, and the next kept frame
/// copies the whole window.
/// </summary>
internal sealed class CascadeWindow
{
    KeptCascade? source;
    int revision, offsetX, offsetY;
    Rect drawn;

    /// <summary>Whether the window is cleared to the far depth and nothing was drawn on it since.</summary>
    public bool Blank { get; private set; }

    /// <summary>
    /// The rectangle (the cascade's texels) to restore from the kept map's top layer so the window shows the
    /// layer from offset (x, y) again, empty when nothing was drawn over it; null when the whole window must be
    /// copied: it shows something else, or the rectangle covers more than half of it.
    /// </summary>
    public Rect? Restore(KeptCascade kept, int x, int y, int resolution)
    {
        if (source != kept || revision != kept.Revision || offsetX != x || offsetY != y) return null;
        return drawn.Area * 2 > (long)resolution * resolution ? null : drawn;
    }

    /// <summary>The window shows the kept map's top layer (at its present revision) from offset (x, y), nothing drawn over it yet.</summary>
    public void Shows(KeptCascade kept, int x, int y)
    {
        source = kept;
        revision = kept.Revision;
        offsetX = x;
        offsetY = y;
        drawn = default;
        Blank = false;
    }

    /// <summary>Casters drew into the rectangle (the cascade's texels) over what the window shows.</summary>
    public void Draw(Rect area) => drawn = drawn.Union(area);

    /// <summary>The window shows no kept layer: cleared (blank), or drawn whole, or its content unknown.</summary>
    public void Forget(bool blank)
    {
        source = null;
        drawn = default;
        Blank = blank;
    }

    /// <summary>A rectangle of texels, from (X0, Y0) up to (X1, Y1) exclusive; empty when it has no width or no height.</summary>
    public readonly record struct Rect(int X0, int Y0, int X1, int Y1)
    {
        public int Width => Math.Max(0, X1 - X0);
        public int Height => Math.Max(0, Y1 - Y0);
        public bool IsEmpty => Width == 0 || Height == 0;
        public long Area => (long)Width * Height;

        public Rect Union(Rect other) => IsEmpty ? other : other.IsEmpty ? this
            : new Rect(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

        /// <summary>
        /// The texels of a window of resolution x resolution that a drawing between two corners in clip space
        /// (x and y from -1 to 1 across the window) can touch, grown by a margin of texels and clamped to the
        /// window; the whole window when a corner is not a number.
        /// </summary>
        public static Rect Covering(Vector2 clipMin, Vector2 clipMax, int resolution, int margin)
        {
            if (clipMin.X > clipMax.X || clipMin.Y > clipMax.Y) return default;
            if (!float.IsFinite(clipMin.X + clipMin.Y + clipMax.X + clipMax.Y)) return new Rect(0, 0, resolution, resolution);
            var half = resolution * 0.5f;
            return new Rect(Texel(MathF.Floor((clipMin.X + 1f) * half) - margin), Texel(MathF.Floor((clipMin.Y + 1f) * half) - margin),
                Texel(MathF.Ceiling((clipMax.X + 1f) * half) + margin), Texel(MathF.Ceiling((clipMax.Y + 1f) * half) + margin));

            int Texel(float t) => (int)Math.Clamp(t, 0f, resolution);
        }
    }
}
