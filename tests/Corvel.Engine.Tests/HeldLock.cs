namespace Corvel.Engine.Tests;

/// <summary>A look-up run on another thread while the test holds a cache's lock: it must not wait for it.</summary>
internal static class HeldLock
{
    /// <summary>Runs the read on a thread of its own while holding the gate; fails when the read waited for it.</summary>
    public static T ReadWhileHeld<T>(Lock gate, Func<T> read, string what)
    {
        var result = default(T)!;
        lock (gate)
        {
            var reader = new Thread(() => result = read());
            reader.Start();
            Assert.True(reader.Join(TimeSpan.FromSeconds(10)), $"{what} waited for the lock");
        }
        return result;
    }
}
