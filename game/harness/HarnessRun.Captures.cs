namespace Corvel.Harness;

// The screenshot steps: the host captures the screen at the end of a rendered frame and hands the image
// here. A step clears Capturing only when it succeeds; a failed one leaves it set with Failed.
public sealed partial class HarnessRun
{
    /// <summary>The screen captured for the step the run asked for (null when the platform gave no image).</summary>
    public void Captured(CaptureKind kind, FrameImage? image) => Guard(() =>
    {
        if (Failed || output == null) return;
        switch (kind)
        {
            case CaptureKind.Menu:
                Write(MenuFrame, image);
                host.StartMatch();
                if (scenario!.air_panel) host.ShowAirCommands();
                Capturing = false;
                break;
            case CaptureKind.Progress:
                Write("flight-" + Decimal(host.World.Tick) + ".png", image);
                Capturing = false;
                break;
            case CaptureKind.Final:
                CheckFinalFrame(image ?? throw new IOException(NoImage));
                break;
        }
    });

    void Write(string name, FrameImage? image)
    {
        if (image != null) host.WritePng(Path.Combine(Frames, name), image);
    }

    /// <summary>
    /// The gameplay screenshot goes to disk whatever it shows; an accepted frame gets its visual check and
    /// the 8-frame wait, a blank one its diagnostics and the run's failure.
    /// </summary>
    void CheckFinalFrame(FrameImage image)
    {
        host.WritePng(Path.Combine(Frames, GameplayFrame), image);
        var check = BlankFrameCheck.Of(image.Rgba);
        if (check.Blank)
        {
            File.WriteAllText(Path.Combine(output!, HarnessOutput.CaptureDiagnosticsFile), host.CaptureDiagnostics(), HarnessOutput.Utf8);
            host.WriteCameraDiagnostic(Path.Combine(Frames, CameraDiagnosticFrame));
            throw new IOException(BlankFrame);
        }
        File.WriteAllText(Path.Combine(output!, HarnessOutput.VisualCheckFile), check.VisualCheckJson(), HarnessOutput.Utf8);
        FinishFrame = host.FrameCount;
        Capturing = false;
        host.LogInfo(CompletedLogPrefix + output);
    }
}
