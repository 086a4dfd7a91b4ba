namespace Corvel.Engine;

/// <summary>
/// The running program as the host sees it: command-line arguments, platform flags and the quit
/// request. Quitting: <see cref="Quit"/> asks the host to stop; the host finishes the current
/// frame, tears the scene down (teardown callbacks run) and its Run returns the exit code, which
/// the program's entry point returns to the operating system. The first request's code wins.
/// </summary>
public sealed class Application
{
    internal Application(HostSettings settings, bool batchMode)
    {
        Arguments = settings.Arguments?.ToArray() ?? [];
        IsAndroid = settings.IsAndroid ?? Platform.IsAndroid;
        IsMobile = settings.IsMobile ?? (IsAndroid || Platform.IsMobile);
        TouchSupported = settings.TouchSupported ?? IsMobile;
        BatchMode = batchMode;
        DisplayActive = !batchMode;
    }

    /// <summary>The command-line arguments, without the program's name.</summary>
    public IReadOnlyList<string> Arguments { get; }

    /// <summary>The argument following the first exact occurrence of option, or null.</summary>
    public string? OptionValue(string option)
    {
        for (var i = 0; i < Arguments.Count; i++)
        {
            if (Arguments[i] == option) return i + 1 < Arguments.Count ? Arguments[i + 1] : null;
        }
        return null;
    }

    /// <summary>A phone or tablet (settable so tests can play one).</summary>
    public bool IsMobile { get; set; }

    /// <summary>An Android device: the Java bridge's classes are there to be asked (settable so tests can play one).</summary>
    public bool IsAndroid { get; set; }

    /// <summary>The device reports touches.</summary>
    public bool TouchSupported { get; set; }

    /// <summary>Always true: the engine runs the game; there is no editing mode.</summary>
    public bool IsPlaying => true;

    /// <summary>Running without a window (the headless host).</summary>
    public bool BatchMode { get; }

    /// <summary>The window has the input focus (the host keeps running without it).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>The main display is active.</summary>
    public bool DisplayActive { get; set; }

    /// <summary>There is no splash screen, so it has always finished.</summary>
    public bool SplashScreenFinished => true;

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }
}
