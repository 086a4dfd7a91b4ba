/*
 * Checks how a battle session measures its CPU, memory and GPU figures, using stubbed sources in
 * place of the machine. Each test builds a SessionHost, swaps delegates on
 * session.PerformanceSources or installs FakeAndroid through AndroidJava.UseBackend, then either
 * forces an update or steps time and reads the session's figures. CPU needs two samples, because
 * usage is the change between them, so tests take a baseline reading before asserting.
 * AssertCpuFromProcessTimes is shared by the tests off Android and on Android with a failing
 * bridge, which must give the same CPU result.
 */
using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

/// <summary>
/// The Java bridge backend and the log capture are static, so these tests share one xUnit
/// collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection(StaticServicesCollection.Name)]
public sealed class PerformanceTests
{
    /// <summary>Android's classes as the bridge answers them: a process CPU clock, an uptime clock and the activity manager.</summary>
    sealed class FakeAndroid : IAndroidJavaBackend
    {
        /// <summary>
        /// Tests change these between samples to move the clocks by exact amounts; both clocks
        /// count milliseconds.
        /// </summary>
        public long CpuMillis, WallMillis, AvailableBytes;
        /// <summary>
        /// Calls counts static calls and activity requests only, which is enough to show whether
        /// the bridge was touched; Released counts handles given back.
        /// </summary>
        public int Released, Calls;

        public object? CallStatic(string className, string method, object?[] args)
        {
            Calls++;
            // An unexpected class or method throws, so a wrong Java name shows up as a failed
            // sample instead of a plausible number.
            return (className, method) switch
            {
                ("android.os.Process", "getElapsedCpuTime") => CpuMillis,
                ("android.os.SystemClock", "elapsedRealtime") => WallMillis,
                _ => throw new InvalidOperationException(className + "." + method),
            };
        }
        public object? GetStatic(string className, string field) => throw new InvalidOperationException(field);
        public object NewObject(string className, object?[] args) => className;
        /// <summary>
        /// Every method except getSystemService returns null, as a Java method without a result
        /// would, so the memory figure can only arrive through the availMem field.
        /// </summary>
        public object? Call(object handle, string method, object?[] args) => method == "getSystemService" ? "manager" : null;
        public object? Get(object handle, string field) => field == "availMem" ? AvailableBytes : null;
        public object CurrentActivity()
        {
            Calls++;
            return "activity";
        }
        public void Release(object handle) => Released++;
    }

    [Fact]
    public void Android_CPU_usage_is_process_time_over_wall_time_per_core_from_the_second_sample()
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        session.PerformanceSources.ProcessorCount = () => 4;
        var android = new FakeAndroid { CpuMillis = 5000, WallMillis = 100000 };
        using (AndroidJava.UseBackend(android))
        {
            // The first reading has nothing to compare with, so it only sets the baseline.
            Assert.False(session.TryReadAndroidJavaCpu(out _));
            android.CpuMillis += 1000;
            android.WallMillis += 2000;
            Assert.True(session.TryReadAndroidJavaCpu(out float usage));
            // 1000 ms of CPU over 2000 ms of wall time is 50 % of one core, and spread over 4
            // cores that is 12.5 %.
            Assert.Equal(12.5f, usage, 3);
            // A CPU clock that runs backwards gives no usable difference, so the sample is refused
            // even though wall time advanced.
            android.CpuMillis -= 10;
            android.WallMillis += 2000;
            Assert.False(session.TryReadAndroidJavaCpu(out _));
            // Neither clock has moved since the previous call, so there is no interval to divide
            // by.
            Assert.False(session.TryReadAndroidJavaCpu(out _));
            android.CpuMillis += 8000;
            android.WallMillis += 1000;
            // 8000 ms over 1000 ms on 4 cores is 200 %, capped at 100. Had the refused samples
            // left the older baseline in place, the result would be 7990 / 3000 / 4, about 67 %,
            // so this also proves that the baseline moved on.
            Assert.True(session.TryReadAndroidJavaCpu(out usage));
            Assert.Equal(100f, usage);
        }
    }

    [Fact]
    public void Available_memory_keeps_its_last_good_value_and_handles_are_released()
    {
        using var s = new SessionHost(android: true);
        BattleSession session = s.Session;
        var android = new FakeAndroid { CpuMillis = 1, WallMillis = 1, AvailableBytes = 3L * 1048576 };
        using (AndroidJava.UseBackend(android))
        {
            session.UpdatePerformanceMetrics(force: true);
            Assert.Equal(3f, session.AvailableMemoryMb);
            // The fake hands out three handles on the way to availMem: the activity, the manager
            // and the new memory info object. Each must be released, and more releases are
            // tolerated.
            Assert.True(android.Released >= 3);
            // Zero counts as no reading, so the 3 MiB figure stays instead of dropping to nothing.
            android.AvailableBytes = 0;
            session.UpdatePerformanceMetrics(force: true);
            Assert.Equal(3f, session.AvailableMemoryMb);
        }
    }

    /// <summary>One processor second of the process every two seconds on two cores reads as 25 %.</summary>
    static void AssertCpuFromProcessTimes(SessionHost s)
    {
        BattleSession session = s.Session;
        double cpuSeconds = 0;
        // The delegate captures the variable, so raising cpuSeconds later changes what the next
        // sample reads.
        session.PerformanceSources.ProcessCpuTime = () => TimeSpan.FromSeconds(cpuSeconds);
        session.PerformanceSources.ProcessorCount = () => 2;
        // Takes the baseline at zero CPU seconds; without it the first step would have no earlier
        // sample to compare with.
        session.UpdatePerformanceMetrics(force: true);
        for (int i = 0; i < 3; i++)
        {
            cpuSeconds += 1.0;
            // A two-second step is just long enough for the session to sample by itself, without
            // forcing. Each gives 1 s / 2 s / 2 cores = 25 %.
            s.Step(2f);
        }
        Assert.Equal(25f, session.CpuUsagePercent, 0);
    }

    [Fact]
    public void Off_Android_the_bridge_is_never_asked_CPU_comes_from_the_process_times_and_memory_from_the_system()
    {
        using var log = Log.Capture();
        using var s = new SessionHost();
        BattleSession session = s.Session;
        // The system offers 6 MiB and the fake bridge 3 MiB, so the figure asserted below reveals
        // which source was used.
        session.PerformanceSources.SystemAvailableBytes = () => 6L * 1048576;
        var android = new FakeAndroid { CpuMillis = 5000, WallMillis = 100000, AvailableBytes = 3L * 1048576 };
        using (AndroidJava.UseBackend(android))
        {
            AssertCpuFromProcessTimes(s);
        }
        Assert.Equal(0, android.Calls);
        Assert.DoesNotContain(log.Warnings, w => w.Message.Contains("Android", StringComparison.Ordinal));
        Assert.Equal(6f, session.AvailableMemoryMb);
        // A system that reports nothing leaves the last figure.
        session.PerformanceSources.SystemAvailableBytes = () => 0;
        session.UpdatePerformanceMetrics(force: true);
        Assert.Equal(6f, session.AvailableMemoryMb);
    }

    [Fact]
    public void On_Linux_the_top_bar_s_available_memory_is_the_system_s()
    {
        Assert.True(OperatingSystem.IsLinux(), "the game is built for Linux, whose /proc/meminfo gives the figure");
        using var s = new SessionHost();
        s.Session.UpdatePerformanceMetrics(force: true);
        // Read after the session's own reading, so the two can differ slightly. The parser's
        // result is in bytes, hence the division by 1048576 below.
        long reported = Platform.ParseMemAvailable(File.ReadAllBytes(Platform.MemoryInfoFile));
        Assert.True(reported > 0, "no MemAvailable in " + Platform.MemoryInfoFile);
        // Within a quarter of what the file says a moment later: the machine is shared and its memory moves.
        Assert.InRange(s.Session.AvailableMemoryMb, reported / 1048576f * 0.75f, reported / 1048576f * 1.25f);
    }

    [Fact]
    public void On_Android_a_failing_bridge_warns_once_and_CPU_comes_from_the_process_times()
    {
        using var log = Log.Capture();
        using var s = new SessionHost(android: true);
        BattleSession session = s.Session;
        // No backend is installed here, so the Java sampler fails and the process times have to
        // take over.
        AssertCpuFromProcessTimes(s);
        // Four samples were taken, one forced and three by stepping, yet only one warning may be
        // logged.
        Assert.Single(log.Warnings, w => w.Message.StartsWith("Android Java CPU sampler failed: ", StringComparison.Ordinal));
        Assert.Equal(0f, session.AvailableMemoryMb);
    }

    [Fact]
    public void Samples_come_at_most_every_two_seconds_of_real_time()
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        int reads = 0;
        session.PerformanceSources.GpuFrameMilliseconds = () => { reads++; return 4.0; };
        session.UpdatePerformanceMetrics(force: true);
        // 119 steps of 1/60 s make about 1.983 s, just short of the interval, so only the forced
        // read has happened. The 1/30 s step then brings the total to about 2.017 s.
        for (int i = 0; i < 119; i++) s.Step(1f / 60f);
        Assert.Equal(1, reads);
        s.Step(1f / 30f);
        Assert.Equal(2, reads);
        Assert.True(session.GpuTimingAvailable);
        Assert.Equal(4f, session.GpuFrameMs);
    }

    [Fact]
    public void A_failing_GPU_timer_reads_as_unavailable_and_a_missing_one_keeps_the_figure()
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        session.PerformanceSources.GpuFrameMilliseconds = () => 6.5;
        session.UpdateGpuTiming();
        Assert.True(session.GpuTimingAvailable);
        // A null reading marks timing as unavailable but keeps the last 6.5 ms, while an exception
        // below also resets the figure to 0.
        session.PerformanceSources.GpuFrameMilliseconds = () => null;
        session.UpdateGpuTiming();
        Assert.False(session.GpuTimingAvailable);
        Assert.Equal(6.5f, session.GpuFrameMs);
        session.PerformanceSources.GpuFrameMilliseconds = () => throw new InvalidOperationException("timer query failed");
        session.UpdateGpuTiming();
        Assert.False(session.GpuTimingAvailable);
        Assert.Equal(0f, session.GpuFrameMs);
    }

    /// <summary>
    /// The first row has every source at zero and shows the floor of 1 MiB. In the other rows the
    /// largest source wins, for example max(10, 30, 20) = 30, so the figures are never summed.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 0L, 1f)]
    [InlineData(10L * 1048576, 30L * 1048576, 20L * 1048576, 30f)]
    [InlineData(512L * 1048576, 1048576L, 0L, 512f)]
    public void Project_memory_is_the_largest_figure_in_MiB_and_at_least_one(long allocated, long reserved, long heap, float mb)
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        session.PerformanceSources.AllocatedBytes = () => allocated;
        session.PerformanceSources.ReservedBytes = () => reserved;
        session.PerformanceSources.ManagedHeapBytes = () => heap;
        Assert.Equal(mb, session.ReadProjectMemoryMb());
    }

    [Fact]
    public void The_real_process_reports_its_memory()
    {
        using var s = new SessionHost();
        Assert.True(s.Session.ProjectMemoryMb > 10f);
    }
}
