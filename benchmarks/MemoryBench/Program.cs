// What the process holds after the first battle: the game's session from its front end, then the first battle
// played for a while, then the return to the front end, then the standard battle and the first battle once
// more. After each step a full, compacting collection, then the managed heap (live bytes), the runtime's
// committed heap and the process's resident set (RSS) are printed, with the scene's object count.
// Usage: dotnet run --project benchmarks/MemoryBench -c Release [--frames N] [--window] [--pause SECONDS]
// (--pause waits at the front end after the first battle, so that a heap snapshot can be taken of the
// process: dotnet-gcdump collect -p PID). One more step after the first battle asks the runtime for an
// aggressive collection, which gives back the free pages the collector keeps committed: the difference in
// RSS is memory the process holds only as the collector's reserve, not as live data.
using System.Text.Json;
using Corvel.Benchmarks;
using Corvel.Engine;

var frames = Math.Max(1, BattleBench.Option(args, "--frames", 600));
var pause = Math.Max(0, BattleBench.Option(args, "--pause", 0));
using var host = BattleBench.CreateHost(args.Contains("--window"), "Corvel memory benchmark");
var session = Corvel.Game.Program.CreateSession(host.Scene);
var steps = new List<(string Step, long Heap, long Committed, long Rss, int Objects)>();

void Frames(int n)
{
    for (var i = 0; i < n; i++) host.RunFrame();
}

void Until(Func<bool> condition)
{
    for (var i = 0; i < 20_000 && !condition(); i++) host.RunFrame();
    if (!condition()) throw new InvalidOperationException("The session did not reach the step.");
}

void Measure(string step, bool aggressive = false)
{
    for (var i = 0; i < 3; i++)
    {
        GC.Collect(2, aggressive ? GCCollectionMode.Aggressive : GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }
    var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
    steps.Add((step, GC.GetTotalMemory(false), info.TotalCommittedBytes, Rss(), Objects(host.Scene)));
}

static int Objects(Scene scene)
{
    var count = 0;
    var open = new Stack<SceneObject>(scene.Roots);
    while (open.Count > 0)
    {
        var o = open.Pop();
        count++;
        foreach (var child in o.Children) open.Push(child);
    }
    return count;
}

static long Rss()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line[6..].Trim().Split(' ')[0]) * 1024;
    }
    return Environment.WorkingSet;
}

void Play(bool missionOne)
{
    session.StartSelectedMission(missionOne);
    Until(() => session.Playing);
    Frames(frames);
}

Until(() => session.View is { PresentationReady: true });
Frames(60);
Measure("front end");
Play(missionOne: true);
Measure("first battle played");
session.ReturnToMenu();
Frames(60);
Measure("front end after the first battle");
// The same, with the runtime told to give back every free page it holds: what is left is what is live.
Measure("front end after the first battle, aggressive collection", aggressive: true);
if (pause > 0)
{
    Console.Error.WriteLine($"pid {Environment.ProcessId}: waiting {pause} s at the front end for a heap snapshot");
    Thread.Sleep(pause * 1000);
}
Play(missionOne: false);
session.ReturnToMenu();
Frames(60);
Measure("front end after the standard battle");
Play(missionOne: true);
session.ReturnToMenu();
Frames(60);
Measure("front end after the first battle again");

using var w = new Utf8JsonWriter(Console.OpenStandardOutput(), new JsonWriterOptions { Indented = true });
w.WriteStartObject();
w.WriteNumber("frames_per_battle", frames);
w.WriteStartArray("steps");
foreach (var (step, heap, committed, rss, objects) in steps)
{
    w.WriteStartObject();
    w.WriteString("step", step);
    w.WriteNumber("managed_heap_mb", Math.Round(heap / 1048576.0, 1));
    w.WriteNumber("committed_heap_mb", Math.Round(committed / 1048576.0, 1));
    w.WriteNumber("rss_mb", Math.Round(rss / 1048576.0, 1));
    w.WriteNumber("scene_objects", objects);
    w.WriteEndObject();
}
w.WriteEndArray();
w.WriteEndObject();
w.Flush();
Console.Out.WriteLine();
