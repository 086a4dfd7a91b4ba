/*
 * Pins down what a harness run leaves behind: the JSON records, the telemetry figures and the
 * output folder. Record tests write through a Utf8JsonWriter into memory and compare keys with the
 * fields found by reflection, so a field added without its write call fails. Figures are checked
 * on small worlds changed by hand, and folder tests work on temporary directories that are removed
 * at the end. Key order and count are part of the format, because an outside reader depends on
 * them.
 */
using System.Buffers;
using System.Reflection;
using System.Text.Json;
using Corvel.Simulation;

namespace Corvel.Harness.Tests;

public class OutputTests
{
    static string Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, because that flushes its last
        // bytes.
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static string[] Keys(string json) =>
        JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// Reflection promises no order for fields; sorting by metadata token restores the order of
    /// declaration.
    /// </summary>
    static string[] FieldNames<T>() =>
        typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();

    [Fact]
    public void RecordsAreWrittenWithEveryFieldInDeclarationOrder()
    {
        Snapshot snapshot = new ScenarioDriver(Support.Parse("{}"), Support.Standard()).Snapshot();
        string state = Json(snapshot.Write);
        Assert.Equal(FieldNames<Snapshot>(), Keys(state));
        // The fixed counts catch a field added to or removed from both the record and its writer,
        // which the comparison of names would let through.
        Assert.Equal(76, Keys(state).Length);
        JsonElement entity = JsonDocument.Parse(state).RootElement.GetProperty("entities")[0];
        Assert.Equal(FieldNames<EntityState>(), entity.EnumerateObject().Select(p => p.Name));
        Assert.Equal(23, FieldNames<EntityState>().Length);
        Assert.Equal(FieldNames<Telemetry>(), Keys(Json(new Telemetry().Write)));
        Assert.Equal(21, FieldNames<Telemetry>().Length);
        // The started record has values for few of its keys, yet all five are written, as null
        // where unset.
        Assert.Equal(new[] { "tick", "action", "status", "detail", "type" }, Keys(Json(Ack.Started().Write)));
    }

    [Fact]
    public void SnapshotKeysBeginAndEndAsTheOutsideReaderExpects()
    {
        string[] keys = FieldNames<Snapshot>();
        Assert.Equal(new[] { "enemy_credits", "enemy_gathered", "enemy_spent", "enemy_produced", "enemy_constructed", "enemy_tier" }, keys[..6]);
        Assert.Equal(new[] { "economy_conserved", "enemy_hidden_initially", "mission_one", "player_hq_hp", "random_average_distance", "entities" }, keys[^6..]);
        // These two indexes fix the middle of the list: a field inserted before them shifts both,
        // even if the first and last six keys stay the same.
        Assert.Equal("random_orders_issued", keys[51]);
        Assert.Equal("movement_candidate_checks", keys[61]);
    }

    [Fact]
    public void TheStandardBattleSnapshot()
    {
        World w = Support.Standard();
        // The three null arguments stand for fixtures that did not run, so the random, slot and
        // moved figures must come out as 0.
        var s = Snapshot.Of(w, "smoke", initialHidden: true, null, null, null);
        Assert.Equal(("smoke", "mirrow-zirido-real-game", "0.1.0"), (s.scenario, s.source, s.version));
        Assert.Equal((4, 2, 1, 2, 1, 0), (s.unit_count, s.player_units, s.enemy_units, s.player_tanks, s.player_buildings, s.enemy_tanks));
        Assert.Equal(3000f, s.player_hq_hp);
        Assert.True(s.economy_conserved && s.enemy_economy_conserved && s.enemy_hidden_initially);
        Assert.Equal((0, 0, 0.0, 0), (s.random_orders_issued, s.slot_orders_issued, s.random_average_distance, s.moved_units));
        Assert.Equal((1, 0), (s.unseen_enemies, s.visible_enemies));
        // Tick 0 is a real tick, so -1 marks that no collision has happened.
        Assert.Equal(-1, s.first_collision_tick);
    }

    [Fact]
    public void WithoutACommandCoreThePlayerHqHealthIsZero()
    {
        World w = Support.Standard();
        // The first entity of the standard battle is the player's command core; at 0 health it is
        // no longer found, and the snapshot falls back to 0.
        w.Entities[0].hp = 0;
        Assert.Equal(0f, Snapshot.Of(w, null, false, null, null, null).player_hq_hp);
    }

    [Fact]
    public void EntityStatesUseThePositionForAnEmptyPathAndReachAtTwo()
    {
        World w = Support.Empty();
        Entity e = w.Spawn("ranger", 0, new Point(40.5f, 40.5f), false);
        e.destination = new Point(42.5f, 40.5f);
        var s = EntityState.Of(e);
        // With an empty path the first path point is the unit's own position. The destination is
        // exactly 2 away, which counts as reached; at 42.6 the distance is 2.1 and does not.
        Assert.Equal((40.5f, 40.5f, 2f, true), (s.path0_x, s.path0_z, s.distance_to_destination, s.reached_destination));
        e.path.Add(new Point(41.5f, 40.5f));
        e.destination = new Point(42.6f, 40.5f);
        s = EntityState.Of(e);
        Assert.Equal((41.5f, 1, false), (s.path0_x, s.path_count, s.reached_destination));
    }

    /// <summary>
    /// The limit is inclusive: 50 ticks of waiting count and 49 do not. The snapshot and the
    /// telemetry clock must agree on the number.
    /// </summary>
    [Fact]
    public void GroundUnitsThatWaitedFiftyTicksCountAsStuck()
    {
        World w = Support.Standard();
        w.Entities.First(e => e.definition.id == "ranger").maxWaitTicks = 50;
        w.Entities.Last(e => e.definition.id == "ranger").maxWaitTicks = 49;
        var s = Snapshot.Of(w, null, false, null, null, null);
        Assert.Equal((50, 1, 1, 0), (s.max_ground_wait_ticks, s.traffic_stuck_units, s.player_traffic_stuck_units, s.enemy_traffic_stuck_units));
        Assert.Equal(1, TelemetryClock.StuckGroundUnits(w));
    }

    [Fact]
    public void AFrameWithoutMeasuredTimeReportsTheFloor()
    {
        var clock = new TelemetryClock(wallSeconds: 10, cpuTicks: 1_000_000);
        Telemetry t = clock.Next(Support.Standard(), new FrameReadings(10, 1_250_000, 16, 100, 2000, 0));
        // No wall time has passed, so the frame is set to 0.0001 ms, which avoids dividing by zero
        // and gives 1000 / 0.0001 = 10,000,000 fps. Processor ticks are 100 ns, so 250,000 of them
        // are 25 ms.
        Assert.Equal((0, 0.0001, 10_000_000.0, 25.0, false, 0.0), (t.tick, t.wall_frame_ms, t.fps, t.cpu_frame_ms, t.gpu_timing_available, t.gpu_frame_ms));
        t = clock.Next(Support.Standard(), new FrameReadings(10.5, 1_500_000, 16, 100, 2000, 3.5));
        // Frame processor time is counted from the previous call (25 ms), process time from the
        // clock's creation (500,000 ticks, 50 ms). A GPU time above 0 marks the timing as
        // available.
        Assert.Equal((1, 500.0, 2.0, 25.0, 50.0, true), (t.tick, t.wall_frame_ms, t.fps, t.cpu_frame_ms, t.process_cpu_ms, t.gpu_timing_available));
    }

    /// <summary>
    /// The output folder may hold a user's own files, so removal goes by known names, including
    /// numbered flight frames; a foreign PNG inside frames stays.
    /// </summary>
    [Fact]
    public void PreparingTheFolderRemovesOnlyTheHarnessFiles()
    {
        using var folder = new TempFolder();
        foreach (string name in new[] { "events.jsonl", "telemetry.jsonl", "state.json", "visual-check.json", "capture-diagnostics.txt", "notes.txt" })
            folder.Write(name, "old");
        Directory.CreateDirectory(folder.File("frames"));
        foreach (string name in new[] { "gameplay.png", "main-menu.png", "flight-120.png", "camera-diagnostic.png", "holiday.png" })
            folder.Write(Path.Combine("frames", name), "old");
        HarnessOutput.Prepare(folder.Path);
        Assert.Equal(new[] { "notes.txt" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.Equal(new[] { "holiday.png" }, Directory.GetFiles(folder.File("frames")).Select(Path.GetFileName));
    }

    /// <summary>
    /// The linked folder holds files with the harness's own names, so following the link while
    /// deleting would remove them. Writing gameplay.png afterwards shows that frames is now a real
    /// folder, as otherwise the new text would land in the other one.
    /// </summary>
    [Theory]
    [InlineData("frames")]
    [InlineData("state.json")]
    public void PreparingTheFolderRemovesALinkInPlaceOfItsOwnEntryAndNothingItPointsTo(string linked)
    {
        using var folder = new TempFolder();
        using var elsewhere = new TempFolder();
        foreach (string name in new[] { "gameplay.png", "main-menu.png", "state.json" }) elsewhere.Write(name, "someone else's");
        string target = linked == "frames" ? elsewhere.Path : elsewhere.File("state.json");
        File.CreateSymbolicLink(folder.File(linked), target);
        string output = HarnessOutput.Prepare(folder.Path);
        Directory.CreateDirectory(Path.Combine(output, HarnessOutput.FramesFolder));
        File.WriteAllText(Path.Combine(output, HarnessOutput.FramesFolder, "gameplay.png"), "new");
        Assert.Equal(new[] { "gameplay.png", "main-menu.png", "state.json" }, Directory.GetFiles(elsewhere.Path).Select(Path.GetFileName).Order());
        Assert.All(Directory.GetFiles(elsewhere.Path), f => Assert.Equal("someone else's", File.ReadAllText(f)));
        Assert.Null(new FileInfo(folder.File(linked)).LinkTarget);
    }

    [Fact]
    public void TextsAreUtf8WithoutByteOrderMark()
    {
        using var folder = new TempFolder();
        // The log is closed before the file is read, so both lines are complete on disk.
        using (var log = new JsonLinesLog(folder.File("events.jsonl")))
        {
            log.Write(Ack.Started());
            log.Write(Ack.Command(3, "move", false, "Café's units: <none>"));
        }
        byte[] bytes = File.ReadAllBytes(folder.File("events.jsonl"));
        // 0xEF is the first byte of a UTF-8 byte order mark. The raw bytes are checked because
        // ReadAllLines would skip a mark silently.
        Assert.NotEqual(0xEF, bytes[0]);
        string[] lines = File.ReadAllLines(folder.File("events.jsonl"));
        Assert.Equal("{\"tick\":0,\"action\":null,\"status\":null,\"detail\":null,\"type\":\"game_started\"}", lines[0]);
        Assert.Equal("{\"tick\":3,\"action\":\"move\",\"status\":\"rejected\",\"detail\":\"Café's units: <none>\",\"type\":null}", lines[1]);
        byte[] state = HarnessOutput.StateBytes(new Snapshot());
        Assert.Equal((byte)'{', state[0]);
    }
}
