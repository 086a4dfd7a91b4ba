namespace Corvel.Engine;

/// <summary>
/// Captures the window's frame as drawn so far: call it at the end of the frame (from a routine
/// waiting for <see cref="Wait.EndOfFrame"/>), after the cameras and the GUI, to get the whole
/// picture. Rows are stored from the bottom; PNG files are written top row first.
/// </summary>
public static class ScreenCapture
{
    /// <summary>A new readable 8-bit RGBA texture of the whole window, or null without a window.</summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        if (Capture() is not var (w, h, rgba)) return null;
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false, name: "Screenshot");
        t.LoadRawTextureData(rgba);
        t.Apply(false);
        return t;
    }

    /// <summary>Writes the window's frame as a PNG file; false without a window.</summary>
    public static bool CaptureScreenshot(string path)
    {
        if (Capture() is not var (w, h, rgba)) return false;
        ImageCodec.WritePng(path, rgba, w, h);
        return true;
    }

    /// <summary>The frame's pixels as 8-bit RGBA from the bottom row, with the size; null without a window.</summary>
    public static (int Width, int Height, byte[] Rgba)? Capture()
    {
        if (Host.CurrentOrNull is not { } host) return null;
        var scene = RenderScene.Of(host);
        if (scene.Device is not { IsDisposed: false } device || GraphicsDevice.Current != device) return null;
        var w = host.Screen.Width;
        var h = host.Screen.Height;
        return (w, h, FrameReader.Read(device, null, 0, 0, w, h));
    }
}
