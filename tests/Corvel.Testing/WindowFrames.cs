using System.Collections;
using Corvel.Engine;

namespace Corvel.Testing;

/// <summary>Frames of a hidden window driven by a manual clock, read back at the end of the frame, after the interface.</summary>
public static class WindowFrames
{
    sealed class Capture : Component { }

    /// <summary>Runs one frame of 1/60 s and returns the window as 8-bit RGBA, row 0 at the bottom.</summary>
    public static (int W, int H, byte[] Rgba) Render(WindowedHost host) => Render(host, (w, h, rgba) => (w, h, rgba));

    /// <summary>
    /// Runs one frame of 1/60 s and hands the window's pixels (8-bit RGBA, row 0 at the bottom) to
    /// <paramref name="read"/> at the end of it, while the frame's draw lists still stand.
    /// </summary>
    public static T Render<T>(WindowedHost host, Func<int, int, byte[], T> read)
    {
        var captured = false;
        T result = default!;
        var helper = host.Scene.FindRoot("Frame capture")?.GetComponent<Capture>() ?? host.Scene.CreateObject("Frame capture").AddComponent<Capture>();
        helper.StartRoutine(AtEnd());
        ((ManualClock)host.Clock).Advance(1.0 / 60.0);
        host.RunFrame();
        return captured ? result : throw new InvalidOperationException("No frame was captured.");

        IEnumerator AtEnd()
        {
            yield return Wait.EndOfFrame;
            if (ScreenCapture.Capture() is { } frame)
            {
                result = read(frame.Width, frame.Height, frame.Rgba);
                captured = true;
            }
        }
    }
}
