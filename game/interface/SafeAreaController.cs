using Corvel.Engine;

namespace Corvel.Game.Interface;

/// <summary>
/// Tracks the part of the screen that is safe to draw on. An empty safe area from the platform
/// stands for the whole screen.
/// </summary>
public sealed class SafeAreaController : Component
{
    (int Width, int Height) lastScreenSize;
    ScreenOrientation lastOrientation;

    /// <summary>The current safe area in screen pixels (x, y from the bottom left).</summary>
    public Rect SafeAreaPixels { get; private set; }

    /// <summary>Raised after <see cref="SafeAreaPixels"/> was updated.</summary>
    public event Action? Changed;

    protected override void OnCreate() => Refresh();

    /// <summary>Reads the screen again; true when its size, orientation or safe area changed.</summary>
    public bool Refresh()
    {
        var size = (Screen.Width, Screen.Height);
        var orientation = Screen.Orientation;
        var safe = Screen.SafeArea;
        if (size == lastScreenSize && orientation == lastOrientation && safe == SafeAreaPixels) return false;
        lastScreenSize = size;
        lastOrientation = orientation;
        if (!(safe.Width > 0f) || !(safe.Height > 0f)) safe = new Rect(0, 0, size.Width, size.Height);
        SafeAreaPixels = safe;
        Changed?.Invoke();
        return true;
    }
}
