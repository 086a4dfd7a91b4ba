using System.Runtime.InteropServices;

namespace Corvel.Engine;

public static partial class Sdl
{
    /// <summary>The window's size in window units (the drawable may have more pixels on dense displays).</summary>
    [DllImport(Library)] internal static extern void SDL_GetWindowSize(nint window, out int w, out int h);
}
