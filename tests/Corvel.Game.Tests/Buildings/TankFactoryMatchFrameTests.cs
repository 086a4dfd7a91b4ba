/*
 * Renders a battle view in a hidden window and judges the result by its pixels. A finished foundry
 * is placed in an empty world, and the test writes its queue fields itself to hold it idle or
 * producing. `Frame` runs the view for a number of frames and returns the last image, and `Mean`
 * averages the colour where a world point is drawn. The same points are compared in both images,
 * so the camera must not move between them.
 */
using System.Collections;
using Corvel.Engine;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Buildings;

/// <summary>A match frame drawn by the battle view: an authored tank factory producing, its door open and its stacks smoking.</summary>
[Collection(RenderedCollection.Name)]
public sealed class TankFactoryMatchFrameTests
{
    const int Width = 480, Height = 270;

    /// <summary>
    /// Has no behaviour of its own; it exists so that a routine can be started on it.
    /// </summary>
    sealed class Capture : Component { }

    /// <summary>A dark hall with a bright red door on its −z face, and the rig bound to the door.</summary>
    static SceneObject Factory()
    {
        // The template is built in a scene of its own, and the view later makes its model from it.
        var scene = new Scene();
        var root = scene.CreateObject("TankFactory");
        Material Paint(string name, Color c) => new(Shader.Find("Standard")!, name) { Color = c };
        var hull = FactoryFixtures.Cube(scene, root, "Hall", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        hull.GetComponent<MeshRenderer>()!.Material = Paint("Frame", new Color(0.12f, 0.13f, 0.14f));
        var door = FactoryFixtures.Cube(scene, root, "Door", new Vector3(0f, 0.9f, -2.1f), new Vector3(2f, 1.6f, 0.1f));
        // Strong red against a nearly neutral hall lets the pixel checks tell door from building.
        // The foundry belongs to side 0, so no enemy tint covers this colour.
        door.GetComponent<MeshRenderer>()!.Material = Paint("TeamPaint", new Color(1f, 0.05f, 0.05f));
        root.AddComponent<TankFactoryController>().door = door.Transform;
        return root;
    }

    [Fact]
    public void A_producing_tank_factory_shows_its_door_open_and_its_exhaust()
    {
        // Pixels are needed, hence a window host rather than a headless one. The manual clock
        // makes the length of a frame independent of the machine's speed.
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = Width, ScreenHeight = Height, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel tank factory frame" }, new ManualClock());
        var world = Worlds.Empty();
        var foundry = world.Spawn("foundry", 0, new Point(40f, 40f), true);
        // No building time left means a finished foundry, which can produce.
        foundry.buildRemaining = 0f;
        foundry.queued = "ranger";
        foundry.queueRemaining = 0.2f;
        var view = host.Scene.CreateObject("Battle session").CreateChild("Cinder Basin").AddComponent<BattleView>();
        view.Factory.Authored = FactoryFixtures.With((TankFactoryModel.AuthoredTankFactoryResourcePath, Factory()));
        view.Initialize(world);
        // The view becomes ready over several syncs. The limit of 100 keeps a view that never gets
        // ready from hanging the test.
        for (var i = 0; i < 100 && !view.PresentationReady; i++) view.Sync(new HashSet<int>(), 1f / 60f, 1f);
        var rig = view.ModelOf(foundry.id)!.GetComponentInChildren<TankFactoryController>(true)!;
        view.Focus = new Vector3(40f, 1.5f, 40f);
        view.Zoom = 14f;
        view.Pitch = 25f;
        view.Yaw = 0f;
        view.SnapCamera();

        // The view poses the door and switches the smoke from the factory's queue every frame.
        var smoke = rig.SceneObject.GetComponent<TankFactorySmoke>()!;
        var idle = Frame(host, view, () => foundry.queued = "", 1);
        // Taken after the idle frame and before production starts, because the rig moves this same
        // transform.
        var closedDoor = rig.door!.Position;
        // 75 frames at 1/30 s give the door and the exhaust 2.5 s to develop. The queue is written
        // again before every sync, so production holds throughout.
        var producing = Frame(host, view, () => { foundry.queued = "ranger"; foundry.queueRemaining = 0f; }, 75);
        // The images are written before the checks, so they are there to look at when a check
        // fails.
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, "battle-view-tank-factory-idle.png"), idle.Rgba, idle.W, idle.H);
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, "battle-view-tank-factory-producing.png"), producing.Rgba, producing.W, producing.H);

        var openDoor = rig.door.Position;
        Assert.True(openDoor.Y > closedDoor.Y + 2f);
        var (r0, g0, _) = Mean(view, idle, closedDoor);
        // Grey has red and green about equal and cannot pass, since red must exceed twice the
        // green by 40. The bright red door can.
        Assert.True(r0 > 2 * g0 + 40, $"the closed door is red: {r0}, {g0}");
        var (r1, g1, _) = Mean(view, producing, closedDoor);
        // The same spot as before, now without the door in front of it, must have lost at least 60
        // of its red.
        Assert.True(r1 < r0 - 60, $"the doorway no longer shows the door: {r1} against {r0}");
        var (r2, g2, _) = Mean(view, producing, openDoor);
        Assert.True(r2 > 2 * g2 + 40, $"the raised door is red: {r2}, {g2}");

        Assert.True(smoke.Stacks.All(s => s!.ParticleCount > 5));
        var plume = smoke.Stacks[0]!.Transform.Position + new Vector3(0f, 1.2f, 0f);
        var before = Sum(Mean(view, idle, plume));
        var after = Sum(Mean(view, producing, plume));
        // The sum covers three channels, so 30 means an average brightening of 10 in each.
        Assert.True(after > before + 30, $"white exhaust shows above the stack: {after} against {before}");
    }

    static float Sum((float R, float G, float B) c) => c.R + c.G + c.B;

    /// <summary>
    /// Within a frame the order matters: the state is set, the view takes it over in `Sync`, the
    /// clock moves on, and then the frame runs.
    /// </summary>
    static (int W, int H, byte[] Rgba) Frame(WindowedHost host, BattleView view, Action drive, int frames)
    {
        (int W, int H, byte[] Rgba)? frame = null;
        for (var i = 0; i < frames; i++)
        {
            drive();
            view.Sync(new HashSet<int>(), 1f / 30f, 1f);
            // The routine is started just before the last frame runs, so it wakes at the end of
            // that one, when the picture is complete. If no capture comes back, `frame` stays null
            // and the assertion below reports it.
            if (i == frames - 1) host.Scene.CreateObject("Frame capture").AddComponent<Capture>().StartRoutine(AtEnd());
            ((ManualClock)host.Clock).Advance(1.0 / 30.0);
            host.RunFrame();
        }
        Assert.NotNull(frame);
        return frame.Value;

        IEnumerator AtEnd()
        {
            yield return Wait.EndOfFrame;
            if (ScreenCapture.Capture() is { } f) frame = f;
        }
    }

    /// <summary>The mean colour of the 5 × 5 pixels around where a world point is drawn.</summary>
    static (float R, float G, float B) Mean(BattleView view, (int W, int H, byte[] Rgba) frame, Vector3 at)
    {
        var p = view.Camera.WorldToScreenPoint(at);
        float r = 0f, g = 0f, b = 0f;
        for (var y = (int)p.Y - 2; y <= (int)p.Y + 2; y++)
        {
            for (var x = (int)p.X - 2; x <= (int)p.X + 2; x++)
            {
                // Four bytes a pixel, row after row. Coordinates outside the image are clamped to
                // its edge, so there are 25 samples for the division even at the border.
                var i = (Math.Clamp(x, 0, frame.W - 1) + Math.Clamp(y, 0, frame.H - 1) * frame.W) * 4;
                r += frame.Rgba[i];
                g += frame.Rgba[i + 1];
                b += frame.Rgba[i + 2];
            }
        }
        return (r / 25f, g / 25f, b / 25f);
    }
}
