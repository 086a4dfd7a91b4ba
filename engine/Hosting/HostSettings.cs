namespace Corvel.Engine;

/// <summary>What a host is started with. Every value has a default.</summary>
public sealed record HostSettings
{
    /// <summary>Name of the program's own folder under the configuration folder.</summary>
    public string ApplicationName { get; init; } = "corvel";

    /// <summary>Command-line arguments without the program's name (none when null).</summary>
    public IReadOnlyList<string>? Arguments { get; init; }

    /// <summary>The preference file; null: <see cref="Preferences.DefaultFile(string)"/>.</summary>
    public string? PreferencesFile { get; init; }

    /// <summary>Keep preferences in memory only (the headless host's default when no file is named).</summary>
    public bool InMemoryPreferences { get; init; }

    /// <summary>The resources folder; null: <see cref="Resources.Locate"/>.</summary>
    public string? ResourcesFolder { get; init; }

    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>Play a mobile device (null: the real platform).</summary>
    public bool? IsMobile { get; init; }

    /// <summary>Play an Android device, where the Java bridge is meant to exist (null: the real platform).</summary>
    public bool? IsAndroid { get; init; }

    /// <summary>Report touch support (null: as mobile).</summary>
    public bool? TouchSupported { get; init; }

    /// <summary>The audio output and mix rate.</summary>
    public AudioSettings Audio { get; init; } = new();
}
