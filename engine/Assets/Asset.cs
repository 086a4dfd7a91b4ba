namespace Corvel.Engine;

/// <summary>
/// Data the engine loads or the program creates: text assets here; textures, shaders, meshes,
/// materials, audio clips and model templates in the renderer and audio layers. Whoever creates an
/// asset owns it and destroys it; assets loaded through <see cref="Resources"/> belong to the
/// resource cache, which destroys them when it unloads them. Destroying is immediate:
/// <see cref="OnDestroyed"/> releases the data (GPU memory, buffers) at once, and a holder that
/// still refers to the asset must treat it as missing.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>The resource path it was loaded from, or null for an asset made in code.</summary>
    public string? ResourcePath { get; internal set; }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroyed();
    }

    protected virtual void OnDestroyed() { }
}

/// <summary>A text resource: its raw bytes and the same bytes read as UTF-8 text (byte-order mark skipped).</summary>
public sealed class TextAsset : Asset
{
    readonly byte[] bytes;
    string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        this.bytes = bytes;
    }

    public TextAsset(string name, string text)
    {
        Name = name;
        this.text = text;
        bytes = System.Text.Encoding.UTF8.GetBytes(text);
    }

    public string Text => text ??= DecodeUtf8(bytes);

    /// <summary>The raw bytes (a copy is not made: do not change them).</summary>
    public ReadOnlyMemory<byte> Bytes => bytes;

    public byte[] ToArray() => (byte[])bytes.Clone();

    static string DecodeUtf8(byte[] b)
    {
        var start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, start, b.Length - start);
    }
}
