/*
 * Plays the windowed game on a manual clock: starts a match, runs 120 frames, restarts the
 * mission, then captures a frame and checks that it is lit. Frame advances the clock before the
 * host runs, so tick counts don't hang on machine speed. Logging is captured before the host is
 * built and checked last.
 */
using System.Collections;
using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

/// <summary>The game as ./play starts it: the real window on SDL's offscreen driver, a match played and restarted.</summary>
[Collection(RenderedCollection.Name)]
public sealed class WindowedSessionTests
{
    const int Width = 640, Height = 360;

    [Fact]
    public void The_window_runs_a_started_match_for_120_frames_and_a_restart_without_an_error()
    {
        Language.Reset();
        using var log = Log.Capture();
        var clock = new ManualClock();
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = Width, ScreenHeight = Height, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel session" }, clock);
        BattleSession session = Program.CreateSession(host.Scene);
        void Frame()
        {
            clock.Advance(1.0 / 60.0);
            host.RunFrame();
        }
        void FramesUntilPlaying()
        {
            // At most 3000 frames, 50 s of clock time, so a match that never starts fails instead
            // of looping forever.
            for (int i = 0; i < 3000 && !session.Playing; i++) Frame();
            Assert.True(session.Playing);
        }

        Frame();
        session.StartMatch();
        FramesUntilPlaying();
        for (int i = 0; i < 120; i++) Frame();
        // 120 frames of 1/60 s make 2 s, so about 20 ticks is ten a second, with one tick of slack
        // either way.
        Assert.InRange(session.World!.Tick, 19, 21);

        session.StartSelectedMission(false);
        FramesUntilPlaying();
        Assert.Equal(0, session.World!.Tick);
        for (int i = 0; i < 30; i++) Frame();

        (int W, int H, byte[] Rgba)? frame = null;
        session.StartRoutine(CaptureAtEnd(f => frame = f));
        Frame();
        Assert.NotNull(frame);
        (int w, int h, byte[] rgba) = frame.Value;
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, "session-smoke.png"), rgba, w, h);
        Assert.Equal((Width, Height), (w, h));
        int lit = 0;
        // Alpha is left out of the sum, so an opaque black pixel doesn't count as lit.
        for (int i = 0; i < rgba.Length; i += 4) if (rgba[i] + rgba[i + 1] + rgba[i + 2] > 30) lit++;
        Assert.True(lit > w * h / 2, "The frame is mostly black: " + lit + " lit pixels.");
        Assert.Empty(log.Errors);
        Assert.Empty(log.Exceptions);
        Language.Reset();
    }

    static IEnumerator CaptureAtEnd(Action<(int, int, byte[])> found)
    {
        yield return Wait.EndOfFrame;
        if (ScreenCapture.Capture() is { } f) found(f);
    }
}
