using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Corvel.Harness;

/// <summary>
/// The files of a run in its output folder. Text files are UTF-8 without a byte-order mark and replace any
/// file of the same name; the two logs hold one compact JSON object a line.
/// </summary>
public static partial class HarnessOutput
{
    public const string EventsFile = "events.jsonl";
    public const string TelemetryFile = "telemetry.jsonl";
    public const string StateFile = "state.json";
    public const string VisualCheckFile = "visual-check.json";
    public const string CaptureDiagnosticsFile = "capture-diagnostics.txt";
    public const string FramesFolder = "frames";

    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    static readonly string[] OwnFiles = { EventsFile, TelemetryFile, StateFile, VisualCheckFile, CaptureDiagnosticsFile };

    [GeneratedRegex("^(main-menu|gameplay|camera-diagnostic|flight-[0-9]+)\\.png$")]
    private static partial Regex OwnFrame();

    public static JsonWriterOptions WriterOptions(bool indented) => new()
    {
        Indented = indented,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Creates the folder when needed and deletes the files an earlier run left there, so that no old result
    /// stands beside a new or failed run. Other files are left alone. Only the folder's own entries are
    /// touched: a symbolic link in place of a result file or of "frames" is removed itself, never followed,
    /// so nothing outside the folder is deleted or written.
    /// </summary>
    public static string Prepare(string folder)
    {
        string full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        foreach (string name in OwnFiles) File.Delete(Path.Combine(full, name));
        string frames = Path.Combine(full, FramesFolder);
        var entry = new FileInfo(frames);
        if (entry.LinkTarget != null) entry.Delete();
        if (Directory.Exists(frames))
        {
            foreach (string file in Directory.GetFiles(frames))
            {
                if (OwnFrame().IsMatch(Path.GetFileName(file))) File.Delete(file);
            }
        }
        return full;
    }

    /// <summary>Writes "state.json", indented.</summary>
    public static void WriteState(string folder, Snapshot snapshot) =>
        File.WriteAllBytes(Path.Combine(folder, StateFile), StateBytes(snapshot));

    public static byte[] StateBytes(Snapshot snapshot)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions(indented: true))) snapshot.Write(w);
        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>
/// A line-per-record log. Each record goes to the file as one whole line in one write, the moment it is
/// written: nothing waits in a buffer of the process, so a run that ends early (its watchdog, a crash, a
/// kill) leaves every line written up to then, and whole lines only.
/// </summary>
public sealed class JsonLinesLog : IDisposable
{
    readonly FileStream stream;
    readonly ArrayBufferWriter<byte> buffer = new(512);
    readonly Utf8JsonWriter writer;

    /// <summary>Creates (or replaces) the file.</summary>
    public JsonLinesLog(string path)
    {
        // No buffer of its own: every line is handed to the system as it is written.
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        writer = new Utf8JsonWriter(buffer, HarnessOutput.WriterOptions(indented: false));
    }

    public void Write(Ack ack) => Line(ack.Write);

    public void Write(Telemetry telemetry) => Line(telemetry.Write);

    void Line(Action<Utf8JsonWriter> record)
    {
        buffer.Clear();
        writer.Reset();
        record(writer);
        writer.Flush();
        buffer.Write("\n"u8);
        stream.Write(buffer.WrittenSpan);
    }

    public void Dispose()
    {
        writer.Dispose();
        stream.Dispose();
    }
}
