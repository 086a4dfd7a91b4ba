/*
 * Lets the player set up, start and stop a vehicle movement test, and shows its figures while it
 * runs. MovementTestControls edits four choice fields and hands them to the session on start;
 * whether a test is running is then told by the session's MovementBenchmark, not by the fields.
 * MovementTestLines turns figures of the benchmark, world and session into text, which
 * MovementTestOverlay draws. Session must be set before the controls or the lines are used.
 */
using Corvel.Engine;
using Corvel.Simulation;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

// The ground movement playtest: its block in the match settings (mode, workload, count, start and stop) and
// the overlay of figures at the top right while it runs.
public sealed partial class BattleHud
{
    /// <summary>A vehicle waiting this many ticks or more counts as stuck.</summary>
    public const int StuckWaitTicks = 50;

    /// <summary>
    /// The row has room for three: a fourth button would span 516 to 612 and run into the manual
    /// button at 570.
    /// </summary>
    static readonly int[] PlaytestCounts = [50, 100, 200];

    /// <summary>
    /// May lie outside 0 to 3 when set through MovementTestChoice; the controls clamp it when they
    /// read it.
    /// </summary>
    int movementTestMode = 1;
    /// <summary>
    /// A count missing from PlaytestCounts highlights no button but is still passed on at start.
    /// </summary>
    int movementTestUnitCount = 100;
    bool movementTestObstacleCourse;
    bool movementTestManualInspect;

    /// <summary>The playtest's choices: mode (as chosen, unclamped), vehicle count, obstacle course, manual inspection.</summary>
    internal (int Mode, int Count, bool Obstacles, bool Manual) MovementTestChoice
    {
        get => (movementTestMode, movementTestUnitCount, movementTestObstacleCourse, movementTestManualInspect);
        set => (movementTestMode, movementTestUnitCount, movementTestObstacleCourse, movementTestManualInspect) = value;
    }

    /// <summary>The name of a ground movement mode, the same in both languages.</summary>
    public static string MovementModeName(int mode) => mode switch
    {
        0 => "FULL SCAN",
        1 => "SPATIAL GRID",
        2 => "DIRECT-FIRST",
        _ => "TRAFFIC-AWARE",
    };

    /// <summary>The playtest block; its own coordinates start at 428.</summary>
    internal void MovementTestControls(World w, float contentWidth)
    {
        var s = Session!;
        Box(0f, 428f, contentWidth, 1f, kit.Line);
        kit.Label(0f, 443f, 800f, Local("TEST TÌM ĐƯỜNG XE MẶT ĐẤT", "GROUND MOVEMENT PATH TEST"), kit.SmallStyle, kit.Teal);
        kit.Label(0f, 468f, contentWidth, Local("Mỗi xe nhận lệnh riêng; không dùng formation. Chọn mode rồi bấm START / RESET.",
            "Every vehicle gets an individual order; no formation. Choose a mode, then press START / RESET."), kit.SmallStyle, kit.Muted);

        // Clamped into a local, leaving the field as it was: 7 shows and starts as 3,
        // TRAFFIC-AWARE. A click below changes only the field, so the new mode is highlighted from
        // the next pass.
        var chosen = Math.Clamp(movementTestMode, 0, 3);
        for (var mode = 0; mode < 4; mode++)
            if (kit.Button(new Rect(192f * mode, 500f, 180f, 42f), MovementModeName(mode), true, mode == chosen)) movementTestMode = mode;

        kit.Label(0f, 557f, 160f, "WORKLOAD", kit.SmallStyle, kit.Ore);
        // Chosen before the button is handled, so a click changes the caption on the next pass.
        var workload = movementTestObstacleCourse ? Local("GÓC + CHƯỚNG NGẠI", "CORNERS + OBSTACLES") : Local("NGẪU NHIÊN TOÀN MAP", "RANDOM MAP");
        if (kit.Button(new Rect(180f, 550f, 250f, 42f), workload, true, movementTestObstacleCourse)) movementTestObstacleCourse = !movementTestObstacleCourse;

        kit.Label(0f, 615f, 160f, Local("SỐ XE", "UNIT COUNT"), kit.SmallStyle, kit.Ore);
        for (var i = 0; i < PlaytestCounts.Length; i++)
        {
            var count = PlaytestCounts[i];
            if (kit.Button(new Rect(180f + 112f * i, 608f, 96f, 42f), count.ToString(Invariant), true, count == movementTestUnitCount))
                movementTestUnitCount = count;
        }
        if (kit.Button(new Rect(570f, 608f, 220f, 42f), "MANUAL INSPECT", true, movementTestManualInspect)) movementTestManualInspect = !movementTestManualInspect;

        // During a test the stop button takes the start button's place and the method returns
        // early. The choices above stay editable, but from here they reach the session only
        // through a new start.
        if (s.MovementBenchmark is { } running)
        {
            if (kit.Button(new Rect(0f, 676f, 276f, 48f), Local("DỪNG + RESET", "STOP + RESET"), true, true))
            {
                s.QueueStopMovementPlaytest();
                SettingsOverlay.CloseMatchSettings();
            }
            // Names the mode the world runs, which may differ from the one chosen above. The cast
            // relies on the enum's numbers matching those in MovementModeName.
            var status = Local("ĐANG CHẠY: ", "RUNNING: ") + (running.ManualInspect ? "MANUAL INSPECT / " : "")
                + MovementModeName((int)w.CurrentGroundMovementMode);
            kit.Label(300f, 683f, contentWidth - 320f, status, kit.SmallStyle, kit.Teal);
            kit.Label(300f, 706f, contentWidth - 320f, Local("Mở settings lại để dừng test.", "Open settings again to stop the test."), kit.SmallStyle, kit.Muted);
            return;
        }
        if (kit.Button(new Rect(0f, 676f, 276f, 48f), movementTestManualInspect ? "START MANUAL" : "START AUTO"))
        {
            // Passes the clamped mode, so the cast gets a number from 0 to 3.
            s.QueueMovementPlaytest((GroundMovementMode)chosen, movementTestUnitCount, movementTestObstacleCourse, movementTestManualInspect);
            SettingsOverlay.CloseMatchSettings();
        }
        kit.Label(300f, 683f, contentWidth - 320f, "READY: " + MovementModeName(chosen), kit.SmallStyle, kit.Muted);
    }

    /// <summary>The overlay's six lines for the running playtest, top to bottom, and whether collisions colour the last one.</summary>
    internal string[] MovementTestLines(World w, out bool collisions)
    {
        var s = Session!;
        // Needs a running benchmark; MatchPass checks for one before it calls the overlay.
        var b = s.MovementBenchmark!;
        var stuck = 0;
        // Counts living ground units whatever their team; a maxWaitTicks of 49 does not count, 50
        // does.
        foreach (var e in w.Entities)
            if (e.Alive && !e.definition.Building && !e.definition.airborne && e.maxWaitTicks >= StuckWaitTicks) stuck++;
        collisions = w.CollisionViolations > 0;
        // The collision line must stay last, because the overlay colours by position. Rounding to
        // even shows 58.5 FPS as 58 and 59.5 as 60.
        return
        [
            b.ManualInspect ? "MANUAL INSPECT" : Local("TEST DI CHUYỂN ĐANG CHẠY", "MOVEMENT TEST RUNNING"),
            MovementModeName((int)w.CurrentGroundMovementMode) + "  /  " + b.OrdersIssued.ToString(Invariant) + " orders",
            Local("Path: ", "Paths: ") + w.Nav.Requests.ToString(Invariant) + "  fail " + w.Nav.Unreachable.ToString(Invariant)
                + "  repath " + w.MovementRepaths.ToString(Invariant),
            Local("Đã tới đích: ", "Reached: ") + b.TargetsReached.ToString(Invariant) + "  /  " + Local("góc: ", "corners: ")
                + b.CornerTargetsReached.ToString(Invariant),
            "FPS " + Math.Round(s.Fps, MidpointRounding.ToEven).ToString("0", Invariant) + "   CPU " + s.CpuUsagePercent.ToString("0.0", Invariant)
                + "%   " + Local("còn lại ", "distance ") + b.AverageDistanceToAssignedTarget().ToString("0.0", Invariant),
            "COLL " + w.CollisionViolations.ToString(Invariant) + "   STUCK " + stuck.ToString(Invariant),
        ];
    }

    void MovementTestOverlay(World w)
    {
        // Nothing here takes input, so other GUI events leave before the entities are counted.
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
        var lines = MovementTestLines(w, out var collisions);
        // Six lines set 24 apart from 84 end at 226, inside the box's bottom edge at 236.
        Box(1000f, 72f, 420f, 164f, new Color(0.025f, 0.08f, 0.085f, 0.94f));
        Box(1000f, 72f, 420f, 2f, kit.Teal);
        // One colour per line: a seventh line without a seventh colour would index past the end.
        Color[] colours = [kit.Teal, kit.Ore, kit.White, kit.White, kit.Teal, collisions ? kit.Coral : kit.Teal];
        // Figures made in the language already: drawn as they are.
        for (var i = 0; i < lines.Length; i++) DrawLabel(new Rect(1016f, 84f + 24f * i, 388f, 22f), lines[i], kit.SmallStyle, colours[i]);
    }
}
