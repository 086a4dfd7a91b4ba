using System.Collections;
using Corvel.Engine;

namespace Corvel.Game.Tests;

/// <summary>Frames of a hidden window driven by a manual clock, read back at the end of the frame.</summary>
static class WindowFrames
{
    sealed class Capture : Component { }

    /// <summary>Runs one frame of 1/60 s and returns the window as 8-bit RGBA, row 0 at the bottom.</summary>
    public static (int W, int H, byte[] Rgba) Render(WindowedHost host)
    {
        (int, int, byte[])? frame = null;
        var helper = host.Scene.FindRoot("Frame capture")?.GetComponent<Capture>() ?? host.Scene.CreateObject("Frame capture").AddComponent<Capture>();
        helper.StartRoutine(AtEnd());
        ((ManualClock)host.Clock).Advance(1.0 / 60.0);
        host.RunFrame();
        return frame ?? throw new InvalidOperationException("No frame was captured.");

        IEnumerator AtEnd()
        {
            yield return Wait.EndOfFrame;
            frame = ScreenCapture.Capture();
        }
    }
}
