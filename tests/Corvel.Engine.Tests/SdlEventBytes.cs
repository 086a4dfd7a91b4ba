/*
 * Builds raw SDL2 input events for the translator tests and for pushing onto SDL's real queue.
 * Each builder gets a zeroed buffer with type and timestamp from Start, then writes its fields at
 * their fixed offsets; bytes left unwritten, such as the window id, stay zero. ToEvent
 * reinterprets the finished buffer as the struct that Push hands to SDL.
 */
using System.Runtime.InteropServices;

namespace Corvel.Engine.Tests;

/// <summary>SDL2 input events written byte for byte as SDL lays them out (56 bytes).</summary>
public static class SdlEventBytes
{
    public const int Size = 56;

    /// <param name="mod">SDL's modifier bits of the keysym (KMOD_*).</param>
    public static byte[] Key(bool down, int sym, bool repeat = false, ushort mod = 0)
    {
        var b = Start(down ? SdlInputTranslator.KeyDown : SdlInputTranslator.KeyUp);
        b[12] = (byte)(down ? 1 : 0);
        b[13] = (byte)(repeat ? 1 : 0);
        // For keys without a character this leaves the real scancode, e.g. (1 << 30) | 58 becomes
        // 58.
        Write(b, 16, sym & ~(1 << 30)); // scancode: any value, the key code decides
        Write(b, 20, sym);
        Write(b, 24, mod);
        return b;
    }

    public static byte[] MouseButton(bool down, int sdlButton, int x, int y, uint which = 0)
    {
        var b = Start(down ? SdlInputTranslator.MouseButtonDown : SdlInputTranslator.MouseButtonUp);
        Write(b, 12, which);
        b[16] = (byte)sdlButton;
        b[17] = (byte)(down ? 1 : 0);
        // Click count: a single click.
        b[18] = 1;
        Write(b, 20, x);
        Write(b, 24, y);
        return b;
    }

    public static byte[] Motion(int x, int y, int xrel = 0, int yrel = 0, uint which = 0)
    {
        var b = Start(SdlInputTranslator.MouseMotion);
        Write(b, 12, which);
        Write(b, 20, x);
        Write(b, 24, y);
        Write(b, 28, xrel);
        Write(b, 32, yrel);
        return b;
    }

    public static byte[] Wheel(int x, int y, bool flipped = false, float preciseX = 0, float preciseY = 0)
    {
        var b = Start(SdlInputTranslator.MouseWheel);
        Write(b, 16, x);
        Write(b, 20, y);
        Write(b, 24, flipped ? 1u : 0u);
        Write(b, 28, preciseX);
        Write(b, 32, preciseY);
        return b;
    }

    public static byte[] Finger(uint type, long touchId, long fingerId, float x, float y, float dx = 0, float dy = 0)
    {
        var b = Start(type);
        // Touch and finger ids are 8 bytes wide, so x doesn't start until offset 24. The positions
        // are fractions of the window, not pixels.
        Write(b, 8, touchId);
        Write(b, 16, fingerId);
        Write(b, 24, x);
        Write(b, 28, y);
        Write(b, 32, dx);
        Write(b, 36, dy);
        Write(b, 40, 1f);
        return b;
    }

    /// <summary>The bytes as the event struct SDL takes.</summary>
    public static SdlEvent ToEvent(byte[] bytes) => MemoryMarshal.Read<SdlEvent>(bytes);

    /// <summary>Puts the event on SDL's queue (a window must be open).</summary>
    public static void Push(byte[] bytes) => Assert.True(Sdl.PushEvent(ToEvent(bytes)), Sdl.GetError());

    static byte[] Start(uint type)
    {
        var b = new byte[Size];
        Write(b, 0, type);
        // Milliseconds, which the translator reports as 1.234 seconds.
        Write(b, 4, 1234u);
        return b;
    }

    /// <summary>
    /// The type of the argument sets how many bytes are written: 2 for a ushort, 4 for an int, uint
    /// or float, 8 for a long. Passing 1 where 1f is meant would store a different bit pattern, and
    /// a wider type would spill into the next field.
    /// </summary>
    static void Write<T>(byte[] b, int at, T value) where T : struct => MemoryMarshal.Write(b.AsSpan(at), in value);
}
