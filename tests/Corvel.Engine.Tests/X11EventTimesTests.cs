using System.Runtime.InteropServices;

namespace Corvel.Engine.Tests;

/// <summary>The X server's times of input events, carried over to SDL's events on SDL's clock.</summary>
public class X11EventTimesTests
{
    const int ButtonPress = 4, ButtonRelease = 5, ConfigureNotify = 22;

    /// <summary>SDL's window-system event for an X event of the type and server time (the message lives in memory).</summary>
    static SdlEvent WindowSystem(nint msg, int xType, uint serverTime, int subsystem = 2)
    {
        Marshal.Copy(new byte[256], 0, msg, 256);
        Marshal.WriteInt32(msg, 4, subsystem);
        Marshal.WriteInt32(msg, 8, xType);
        Marshal.WriteInt64(msg, 8 + 56, serverTime);
        var e = new SdlEvent { Type = 0x201 };
        e.SetInt32At(8, (int)(long)msg);
        e.SetInt32At(12, (int)((long)msg >> 32));
        return e;
    }

    [Fact]
    public void Clicks_read_late_in_one_pump_keep_the_servers_gaps()
    {
        var msg = Marshal.AllocHGlobal(256);
        try
        {
            uint now = 1000;
            var times = new X11EventTimes(() => now);
            var down = new SdlEvent { Type = SdlEvent.MouseButtonDown };
            var up = new SdlEvent { Type = SdlEvent.MouseButtonUp };

            // A motion read as it happened sets the clocks' offset: server 5000 is SDL 1000.
            Assert.False(times.TryRead(WindowSystem(msg, 6, 5000), out _));
            Assert.True(times.TryRead(new SdlEvent { Type = SdlEvent.MouseMotion }, out var moved));
            Assert.Equal(1.0, moved, 9);

            // A slow frame: a double click 40 ms apart is read a second later, all in one pump.
            now = 3000;
            double[] read = new double[4];
            (int Type, uint At, SdlEvent Sdl)[] clicks = [(ButtonPress, 6000, down), (ButtonRelease, 6010, up), (ButtonPress, 6040, down), (ButtonRelease, 6050, up)];
            for (var i = 0; i < clicks.Length; i++)
            {
                Assert.False(times.TryRead(WindowSystem(msg, clicks[i].Type, clicks[i].At), out _));
                Assert.True(times.TryRead(clicks[i].Sdl, out read[i]));
            }
            Assert.Equal([2.0, 2.01, 2.04, 2.05], read.Select(t => Math.Round(t, 6)));

            // An X event that is no input, or an input event without an X event before it, carries no time.
            Assert.False(times.TryRead(WindowSystem(msg, ConfigureNotify, 6100), out _));
            Assert.False(times.TryRead(down, out _));
            Assert.False(times.TryRead(WindowSystem(msg, ButtonPress, 6100, subsystem: 1), out _));
            Assert.False(times.TryRead(up, out _));
        }
        finally
        {
            Marshal.FreeHGlobal(msg);
        }
    }
}
