namespace Corvel.Engine;

public sealed partial class Camera
{
    /// <summary>
    /// Draws this camera now, into its target (or the window), whether it is enabled or not; also
    /// in the middle of a GUI pass, whose drawing state is kept. Nothing happens without a window.
    /// </summary>
    public void Render()
    {
        if (Scene.Host is not { } host) return;
        var scene = RenderScene.Of(host);
        if (scene.Frame is not { } frame || scene.Device is not { IsDisposed: false } device || GraphicsDevice.Current != device) return;
        scene.Quads?.Flush();
        frame.RenderCamera(this, host, scene);
        device.InvalidateState();
    }
}
