/*
 * Gathers evidence about a frame in two independent ways. CaptureDiagnostics only reads state and
 * returns it as one line of text, while WriteCameraDiagnostic renders the view's camera off screen
 * and saves a PNG. Comparing the two helps tell a camera that draws nothing from a screen that
 * shows nothing.
 */
using System.Globalization;
using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Testing;

// What is written beside a blank gameplay frame: the state of camera, window and interface in one line, and
// the view's camera rendered alone into an off-screen target.
public sealed partial class HarnessDriver
{
    public const int DiagnosticWidth = 1440, DiagnosticHeight = 900;

    public string CaptureDiagnostics()
    {
        BattleView? view = Session?.View;
        // A destroyed camera is treated like a missing one, so its position and rectangle are
        // reported as zeros and its flags as False.
        Camera? camera = view?.Camera is { IsDestroyed: false } c ? c : null;
        Vector3 p = camera?.Transform.Position ?? Vector3.Zero;
        Rect r = camera?.PixelRect ?? default;
        return "Cameras=" + Camera.AllCamerasCount
            + " enabled=" + Flag(camera?.Enabled ?? false)
            + " active=" + Flag(camera?.SceneObject.ActiveInHierarchy ?? false)
            + " focused=" + Flag(Application.HasFocus)
            + " batch=" + Flag(Application.BatchMode)
            + " display=" + Flag(Application.DisplayActive)
            + " GUI=" + HudDrawCount
            + " position=(" + Number(p.X) + ", " + Number(p.Y) + ", " + Number(p.Z) + ")"
            + " rect=(x:" + Number(r.X) + ", y:" + Number(r.Y) + ", width:" + Number(r.Width) + ", height:" + Number(r.Height) + ")"
            + " splash=" + Flag(Application.SplashScreenFinished)
            + " models=" + (view?.SceneObject.Children.Count ?? 0)
            + " time=" + Time.RealTimeSinceStartup.ToString(CultureInfo.InvariantCulture);
    }

    public void WriteCameraDiagnostic(string path)
    {
        // View throws when there is no view, before anything is allocated.
        Camera camera = View.Camera;
        var target = new RenderTarget(DiagnosticWidth, DiagnosticHeight, 24, name: "Camera diagnostic");
        var image = new Texture2D(DiagnosticWidth, DiagnosticHeight, TextureFormat.RGB24, false, name: "Camera diagnostic");
        try
        {
            target.Create();
            camera.TargetTexture = target;
            camera.Render();
            // ReadPixels copies from the active target, so this has to be set after rendering and
            // before the read.
            RenderTarget.Active = target;
            image.ReadPixels(new Rect(0, 0, DiagnosticWidth, DiagnosticHeight), 0, 0, false);
            image.Apply(false);
            File.WriteAllBytes(path, image.EncodeToPng());
        }
        finally
        {
            // Runs on failure too: the camera and the active slot let go of the target before it
            // is released, and the camera draws to the screen again.
            camera.TargetTexture = null;
            RenderTarget.Active = null;
            target.Release();
            target.Destroy();
            image.Destroy();
        }
    }
}
