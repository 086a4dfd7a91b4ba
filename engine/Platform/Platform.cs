using System.Diagnostics;

namespace Corvel.Engine;

/// <summary>Figures of the machine and the process.</summary>
public static class Platform
{
    public static bool IsAndroid => OperatingSystem.IsAndroid();
    public static bool IsMobile => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Processor time the process has used so far, all threads.</summary>
    public static TimeSpan ProcessProcessorTime
    {
        get
        {
            using var p = Process.GetCurrentProcess();
            return p.TotalProcessorTime;
        }
    }

    /// <summary>Bytes the managed heap holds now (without forcing a collection).</summary>
    public static long ManagedHeapBytes => GC.GetTotalMemory(false);

    /// <summary>Bytes the run time has committed for the managed heap (as of the last collection).</summary>
    public static long ManagedHeapCommittedBytes => GC.GetGCMemoryInfo().TotalCommittedBytes;

    /// <summary>Physical memory mapped to the process.</summary>
    public static long WorkingSetBytes => Environment.WorkingSet;

    /// <summary>Where Linux reports the machine's memory.</summary>
    public const string MemoryInfoFile = "/proc/meminfo";

    static readonly byte[] memoryInfo = new byte[8192];

    /// <summary>
    /// Memory the system can give to programs without swapping, in bytes: "MemAvailable" of
    /// <see cref="MemoryInfoFile"/> on Linux (Android included); 0 where the system reports none or the
    /// file cannot be read. The file is read into a kept buffer, so a read allocates no text.
    /// </summary>
    public static long AvailableMemoryBytes
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid()) return 0;
            try
            {
                lock (memoryInfo)
                {
                    using var file = File.OpenHandle(MemoryInfoFile);
                    int length = RandomAccess.Read(file, memoryInfo, 0);
                    return ParseMemAvailable(memoryInfo.AsSpan(0, length));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return 0;
            }
        }
    }

    /// <summary>
    /// The "MemAvailable:" line of a /proc/meminfo text in bytes (the file gives kB, meaning KiB); 0 when
    /// the line is missing or holds no number.
    /// </summary>
    public static long ParseMemAvailable(ReadOnlySpan<byte> text)
    {
        ReadOnlySpan<byte> key = "MemAvailable:"u8;
        while (!text.IsEmpty)
        {
            int end = text.IndexOf((byte)'\n');
            ReadOnlySpan<byte> line = end < 0 ? text : text[..end];
            text = end < 0 ? default : text[(end + 1)..];
            if (!line.StartsWith(key)) continue;
            line = line[key.Length..].TrimStart((byte)' ');
            long kib = 0;
            int digits = 0;
            while (digits < line.Length && line[digits] is >= (byte)'0' and <= (byte)'9' && digits < 15)
            {
                kib = kib * 10 + (line[digits] - '0');
                digits++;
            }
            return digits == 0 ? 0 : kib * 1024;
        }
        return 0;
    }
}
