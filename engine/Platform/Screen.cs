namespace Corvel.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>
/// The screen (window) the host draws to, in pixels. The size is never 0: a report of 0 (a
/// minimised window) keeps the last valid size. Orientation, auto-rotation and the sleep timeout
/// are requests that only a mobile platform acts on; the desktop keeps them as data.
/// </summary>
public sealed class Screen
{
    Rect? safeArea;

    /// <summary>The screen never dims.</summary>
    public const int NeverSleep = -1;

    /// <summary>The device's own dimming setting.</summary>
    public const int SystemSetting = -2;

    internal Screen(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Dots per inch, 0 when unknown.</summary>
    public float Dpi { get; set; }

    /// <summary>
    /// The part of the screen clear of notches and rounded corners, in pixels from the bottom left;
    /// the whole screen unless the platform (or a test) sets it (<see cref="ResetSafeArea"/> undoes that).
    /// </summary>
    public Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set => safeArea = value;
    }

    public void ResetSafeArea() => safeArea = null;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Seconds before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised after the size changed.</summary>
    public event Action? Resized;

    /// <summary>The host reports the drawable size; a width or height of 0 or less is ignored.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height)) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
