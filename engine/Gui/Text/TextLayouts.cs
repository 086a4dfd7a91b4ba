namespace Corvel.Engine;

/// <summary>
/// A cache of text layouts: an immediate-mode interface lays out the same labels on every GUI
/// event, so layouts are kept by (text, face, size, wrap width). The cache is emptied whenever
/// it grows past its limit, which bounds it without bookkeeping per entry. Thread-safe.
/// </summary>
internal static class TextLayouts
{
    const int Limit = 4096;

    readonly record struct Key(string Text, FontFace Face, float Size, float Wrap);

    static readonly Dictionary<Key, TextLayout> cache = [];
    static readonly Lock gate = new();

    public static TextLayout Get(string? text, FontFace face, float size, float wrapWidth)
    {
        var key = new Key(text ?? "", face, size, wrapWidth > 0f && float.IsFinite(wrapWidth) ? wrapWidth : 0f);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var hit)) return hit;
        }
        var layout = TextLayout.Create(key.Text, face, size, key.Wrap);
        lock (gate)
        {
            if (cache.Count >= Limit) cache.Clear();
            cache[key] = layout;
        }
        return layout;
    }
}
