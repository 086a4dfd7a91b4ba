/*
 * Binds the part of SDL2's C interface that SdlAudioDevice uses to open, start and close a
 * playback device. The library is looked up at the first call, so a missing one shows as
 * DllNotFoundException there, which SdlAudioDevice.Open catches.
 */
using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>The SDL2 audio entry points the engine calls, bound to Debian's library file by name.</summary>
internal static class SdlAudioNative
{
    const string Library = "libSDL2-2.0.so.0";

    public const uint InitAudio = 0x10;
    public const ushort FormatFloat32 = 0x8120; // AUDIO_F32LSB: little-endian 32-bit float
    public const int HintOverride = 2;
    public const string DriverHint = "SDL_AUDIODRIVER";

    /// <summary>
    /// Must match SDL_AudioSpec field by field in order and size, since SDL reads and writes this
    /// memory directly.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct AudioSpec
    {
        public int Frequency;
        public ushort Format;
        public byte Channels;
        public byte Silence;
        public ushort Samples;
        public ushort Padding;
        public uint Size;
        public nint Callback;
        public nint UserData;
    }

    /// <summary>
    /// SDL calls through a raw pointer that does not keep the delegate alive, so its owner must
    /// hold a reference while the device is open.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void AudioCallback(nint userData, nint stream, int length);

    public static string Error => Marshal.PtrToStringUTF8(SDL_GetError()) ?? "";

    public static string? CurrentDriver => Marshal.PtrToStringUTF8(SDL_GetCurrentAudioDriver());

    [DllImport(Library)] public static extern int SDL_InitSubSystem(uint flags);
    [DllImport(Library)] public static extern void SDL_QuitSubSystem(uint flags);
    [DllImport(Library)] static extern nint SDL_GetError();
    [DllImport(Library)] static extern nint SDL_GetCurrentAudioDriver();

    [DllImport(Library)]
    public static extern int SDL_SetHintWithPriority(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int priority);

    /// <summary>
    /// Returns 0 on failure, unlike SDL_InitSubSystem, where 0 means success.
    /// </summary>
    [DllImport(Library)]
    public static extern uint SDL_OpenAudioDevice(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string? device, int isCapture, ref AudioSpec desired, out AudioSpec obtained, int allowedChanges);

    /// <summary>
    /// A newly opened device is paused; pauseOn 0 starts the callbacks.
    /// </summary>
    [DllImport(Library)] public static extern void SDL_PauseAudioDevice(uint device, int pauseOn);
    [DllImport(Library)] public static extern void SDL_CloseAudioDevice(uint device);
}
