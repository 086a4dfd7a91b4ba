namespace Corvel.Engine;

/// <summary>
/// A text whose characters change often, such as a figure in a status bar: kept in a reused character
/// buffer and laid out in place, so changing, measuring and drawing it make no new string and no new
/// layout once the buffer and its layouts have grown to fit. It is drawn and measured exactly as the
/// same text given as a string (<see cref="Gui.Label(Rect, GuiText, GuiStyle?)"/>,
/// <see cref="GuiStyle.CalcSize(GuiText)"/>). Build it with <see cref="Clear"/> and the Append calls;
/// <see cref="ToString"/> makes the string (once per change) for whoever needs one.
/// </summary>
public sealed class GuiText
{
    char[] chars = new char[32];
    int length;
    string? made;

    // Layouts by face, size and wrap width, each laid out again when the text has changed since.
    readonly Slot[] slots = new Slot[4];
    int version, nextSlot;

    sealed class Slot(TextLayout layout)
    {
        public readonly TextLayout Layout = layout;
        public FontFace? Face;
        public float Size, Wrap;
        public int Version = -1;
    }

    public int Length => length;

    /// <summary>The characters the text holds now.</summary>
    public ReadOnlySpan<char> Span => chars.AsSpan(0, length);

    public GuiText Clear()
    {
        length = 0;
        Changed();
        return this;
    }

    public GuiText Append(ReadOnlySpan<char> text)
    {
        Room(text.Length);
        text.CopyTo(chars.AsSpan(length));
        length += text.Length;
        Changed();
        return this;
    }

    /// <summary>Appends a value formatted as its TryFormat formats it.</summary>
    public GuiText Append<T>(T value, ReadOnlySpan<char> format = default, IFormatProvider? provider = null) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, format, provider)) Room(chars.Length);
        length += written;
        Changed();
        return this;
    }

    /// <summary>Whether the text holds exactly these characters.</summary>
    public bool Is(ReadOnlySpan<char> text) => Span.SequenceEqual(text);

    public override string ToString() => made ??= new string(Span);

    void Room(int more)
    {
        if (length + more > chars.Length) Array.Resize(ref chars, Math.Max(chars.Length * 2, length + more));
    }

    void Changed()
    {
        made = null;
        version++;
    }

    /// <summary>The text laid out for a face and size, wrapped at wrapWidth (≤ 0: only at "\n").</summary>
    internal TextLayout Layout(FontFace face, float size, float wrapWidth)
    {
        if (!(wrapWidth > 0f) || !float.IsFinite(wrapWidth)) wrapWidth = 0f;
        Slot? slot = null;
        foreach (var s in slots)
        {
            if (s is not null && s.Face == face && s.Size == size && s.Wrap == wrapWidth)
            {
                slot = s;
                break;
            }
        }
        if (slot is null)
        {
            slot = slots[nextSlot] ??= new Slot(TextLayout.Reusable(face));
            nextSlot = (nextSlot + 1) % slots.Length;
            slot.Face = face;
            slot.Size = size;
            slot.Wrap = wrapWidth;
            slot.Version = -1;
        }
        if (slot.Version != version)
        {
            slot.Layout.Refill(this, face, size, wrapWidth);
            slot.Version = version;
        }
        return slot.Layout;
    }
}
