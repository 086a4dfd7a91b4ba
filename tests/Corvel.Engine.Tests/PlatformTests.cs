/*
 * Tests what the engine offers about its surroundings: screen, command line, quality levels,
 * platform flags, memory and process figures, time and the Android bridge. Most tests build a
 * headless host from settings and read the result through its properties, disposing it at the end.
 * The bridge tests work on static state instead, where a fake backend stands in for Java only
 * until its scope is disposed.
 */
namespace Corvel.Engine.Tests;

public class PlatformTests
{
    [Fact]
    public void TheScreenSizeIsNeverZero()
    {
        using var host = new HeadlessHost(new HostSettings { ScreenWidth = 800, ScreenHeight = 600 });
        var resized = 0;
        host.Screen.Resized += () => resized++;
        host.Screen.SetSize(0, 0);
        // One zero dimension rejects the whole call: the width stays 800 and Resized is not
        // raised, which is why the count at the end is 1.
        host.Screen.SetSize(1024, 0);
        Assert.Equal((800, 600), (host.Screen.Width, host.Screen.Height));
        host.Screen.SetSize(1024, 768);
        Assert.Equal((1024, 768), (host.Screen.Width, host.Screen.Height));
        Assert.Equal(new Rect(0, 0, 1024, 768), host.Screen.SafeArea);
        // Until it is set, the safe area covers the full screen; an assigned one replaces it
        // without raising Resized.
        host.Screen.SafeArea = new Rect(40, 0, 944, 768);
        Assert.Equal(40, host.Screen.SafeArea.X);
        Assert.Equal(1, resized);
    }

    /// <summary>
    /// The figure is in kB and is multiplied by 1024. A report without the line, or a line without
    /// digits, gives 0 and not an exception.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16314400 kB\nMemFree:          812344 kB\nMemAvailable:    9876543 kB\nBuffers:          1234 kB\n", 9876543L * 1024)]
    [InlineData("MemAvailable: 12 kB", 12L * 1024)]
    [InlineData("MemTotal:       16314400 kB\nMemFree:          812344 kB\n", 0L)] // kernels before 3.14 have no such line
    [InlineData("MemAvailable:    kB\n", 0L)]
    [InlineData("", 0L)]
    public void AvailableMemoryIsTheMemAvailableLineOfTheSystemsMemoryReport(string report, long bytes)
    {
        Assert.Equal(bytes, Platform.ParseMemAvailable(System.Text.Encoding.ASCII.GetBytes(report)));
    }

    [Fact]
    public void OptionValuesFollowTheFirstExactOccurrence()
    {
        // The repeated option yields "en", its first value. The last option has nothing after it,
        // so it reads as null, and so does a name that differs in case.
        using var host = new HeadlessHost(new HostSettings { Arguments = ["-language", "en", "-language", "vi", "-harnessScenario"] });
        Assert.Equal("en", host.Application.OptionValue("-language"));
        Assert.Null(host.Application.OptionValue("-harnessScenario"));
        Assert.Null(host.Application.OptionValue("-Language"));
        Assert.True(host.Application.BatchMode);
    }

    [Fact]
    public void QualityLevelsAreChosenByNameOrIndexAndCarryShadowSettings()
    {
        using var host = new HeadlessHost();
        var q = host.Quality;
        Assert.Equal(["Low", "Medium", "High"], q.Names);
        Assert.Equal("High", q.LevelName);
        // Names match without regard to case. Choosing a level also applies its shadow mode and
        // sets the vertical sync count on the host's time.
        Assert.True(q.SetLevel("low"));
        Assert.Equal(0, q.Level);
        Assert.Equal(ShadowMode.Disabled, q.Shadows.Mode);
        Assert.Equal(0, host.Time.VSyncCount);
        Assert.False(q.SetLevel("Ultra"));
        // The level was Low before this call, so index 7 ending on High shows that an index past
        // the end selects the last level.
        q.SetLevel(7);
        Assert.Equal("High", q.LevelName);
        q.Shadows.Distance = 62;
        Assert.Equal(80, q.Levels[2].Shadows.Distance); // the level's own values stay
    }

    /// <summary>
    /// Without a mobile setting the flag follows the Android one, as in the second row; an explicit
    /// value wins over it in both directions. The first row expects the tests to run off Android.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(true, null, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    public void TheAndroidAndMobileFlagsFollowTheSettingsElseThePlatform(bool? android, bool? mobile, bool isAndroid, bool isMobile)
    {
        using var host = new HeadlessHost(new HostSettings { IsAndroid = android, IsMobile = mobile });
        Assert.Equal((isAndroid, isMobile), (host.Application.IsAndroid, host.Application.IsMobile));
    }

    [Fact]
    public void TheAndroidBridgeThrowsAClearErrorOffAndroid()
    {
        if (Platform.IsAndroid) return;
        // Wrapping a class by name touches no backend yet, so the error comes with the first call.
        // Creating an object needs the backend at once and throws from the constructor.
        using var process = new AndroidJavaClass("android.os.Process");
        var ex = Assert.Throws<PlatformNotSupportedException>(() => process.CallStatic<long>("getElapsedCpuTime"));
        Assert.Contains("only available on Android", ex.Message);
        Assert.Throws<PlatformNotSupportedException>(() => new AndroidJavaObject("android.app.ActivityManager$MemoryInfo"));
        Assert.Throws<PlatformNotSupportedException>(() => AndroidJava.CurrentActivity());
    }

    [Fact]
    public void ATestCanInstallABridgeBackend()
    {
        using (AndroidJava.UseBackend(new FakeBridge()))
        {
            using var process = new AndroidJavaClass("android.os.Process");
            Assert.Equal(1234L, process.CallStatic<long>("getElapsedCpuTime"));
            using var activity = AndroidJava.CurrentActivity();
            using var manager = activity.Call<AndroidJavaObject>("getSystemService", "activity")!;
            // The fake's handles are strings: calling getSystemService on the activity returns
            // "manager.getSystemService" as the new handle, and "name" hands that back.
            Assert.Equal("manager.getSystemService", manager.Call<string>("name"));
        }
        // Disposing the scope removed the fake, so calls fail again as they do without a backend.
        Assert.Throws<PlatformNotSupportedException>(() => new AndroidJavaClass("x").GetStatic<int>("y"));
    }

    sealed class FakeBridge : IAndroidJavaBackend
    {
        public object? CallStatic(string className, string method, object?[] args) => 1234L;
        public object? GetStatic(string className, string field) => 0;
        public object NewObject(string className, object?[] args) => className;
        public object? Call(object handle, string method, object?[] args) => method == "name" ? handle : "manager." + method;
        public object? Get(object handle, string field) => null;
        public object CurrentActivity() => "activity";
        public void Release(object handle) { }
    }

    [Fact]
    public void ProcessFiguresAreAvailable()
    {
        Assert.True(Platform.ProcessorCount >= 1);
        Assert.True(Platform.ProcessProcessorTime > TimeSpan.Zero);
        Assert.True(Platform.ManagedHeapBytes > 0);
        Assert.True(Platform.WorkingSetBytes > 0);
    }

    [Fact]
    public void TimeFollowsTheTestClock()
    {
        using var host = new HeadlessHost();
        host.Time.TimeScale = 0.5f;
        // Unscaled time sums to 0.2 + 0.1 = 0.3, and half of that, 0.15, is engine time. The frame
        // times describe the last step only: 0.1 and 0.05.
        host.Step(0.2f);
        host.Step(0.1f);
        Assert.Equal(2, host.Time.FrameCount);
        Assert.Equal(0.1f, host.Time.UnscaledFrameTime, 5);
        Assert.Equal(0.05f, host.Time.FrameTime, 5);
        Assert.Equal(0.3f, host.Time.UnscaledTime, 5);
        Assert.Equal(0.15f, host.Time.EngineTime, 5);
        // Advancing the clock without a step adds 1 s to the real time, 0.3 + 1 = 1.3, though no
        // frame has passed.
        host.TestClock.Advance(1);
        Assert.Equal(1.3f, host.Time.RealTimeSinceStartup, 5); // read when asked
    }
}
