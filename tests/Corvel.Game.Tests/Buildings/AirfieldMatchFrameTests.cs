/*
 * Runs the battle view on the first mission in a hidden window, captures one frame and compares
 * brightness at the airfield's bays with the bare deck. The view is synced until its presentation
 * is ready, the camera is set over the airfield, and a routine grabs the screen at the end of the
 * next frame. World positions are then projected through the same camera to find the pixels to
 * read.
 */
using System.Collections;
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Buildings;

/// <summary>A match frame of the first battle drawn by the battle view: its main airfield with the fighters parked on its bays.</summary>
[Collection(RenderedCollection.Name)]
public sealed class AirfieldMatchFrameTests
{
    const int Width = 480, Height = 270;

    /// <summary>
    /// Has no behaviour of its own; it only gives the capture routine a component to run on.
    /// </summary>
    sealed class Capture : Component { }

    [Fact]
    public void The_battle_view_draws_the_parked_fighters_on_the_airfields_bays()
    {
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = Width, ScreenHeight = Height, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel airfield frame" }, new ManualClock());
        var world = Worlds.MissionOne();
        var view = host.Scene.CreateObject("Battle session").CreateChild("Cinder Basin").AddComponent<BattleView>();
        view.Initialize(world);
        // Presentation becomes ready over several syncs, so the loop gives it up to 400 steps of
        // 1/60 s, and the assertion after it reports a view that never gets there.
        for (int i = 0; i < 400 && !view.PresentationReady; i++) view.Sync(new HashSet<int>(), 1f / 60f, 1f);
        Assert.True(view.PresentationReady);

        var field = world.Entities.First(e => e.team == 0 && e.definition.id == "airfield");
        var parked = world.Entities.Where(e => e.definition.id == "fighter" && e.homeAirfield == field.id).OrderBy(e => e.pad).ToList();
        view.Focus = new Vector3(field.position.x, 0f, field.position.z);
        view.Zoom = 6f;
        view.Pitch = 70f;
        view.Yaw = 0f;
        // The camera has to be at its final place before the frame is drawn, since Brightness
        // projects through it afterwards and must hit the same pixels.
        view.SnapCamera();
        view.Sync(new HashSet<int>(), 1f / 60f, 1f);

        (int W, int H, byte[] Rgba)? frame = null;
        host.Scene.CreateObject("Frame capture").AddComponent<Capture>().StartRoutine(AtEnd());
        ((ManualClock)host.Clock).Advance(1.0 / 60.0);
        host.RunFrame();
        Assert.NotNull(frame);
        var (w, h, rgba) = frame.Value;
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, "battle-view-airfield.png"), rgba, w, h);

        // Averages red + green + blue over the 5 by 5 pixels around the projected point, so the
        // result runs from 0 to 765. Coordinates are clamped to the frame, which means a point
        // outside it reads the edge pixels instead of throwing.
        float Brightness(Vector3 at)
        {
            var p = view.Camera.WorldToScreenPoint(at);
            float sum = 0f;
            for (int y = (int)p.Y - 2; y <= (int)p.Y + 2; y++)
            {
                for (int x = (int)p.X - 2; x <= (int)p.X + 2; x++)
                {
                    int i = (Math.Clamp(x, 0, w - 1) + Math.Clamp(y, 0, h - 1) * w) * 4;
                    sum += rgba[i] + rgba[i + 1] + rgba[i + 2];
                }
            }
            return sum / 25f;
        }

        var deck = Brightness(new Vector3(field.position.x - 1.65f, World.AirfieldDeckHeight, field.position.z));
        Assert.True(deck < 250, "the bare deck between the bays is not the dark deck: " + deck);
        Assert.Equal(4, parked.Count);
        foreach (var f in parked)
        {
            var pad = World.PadPosition(field, f.pad);
            var model = view.ModelOf(f.id)!;
            Assert.True(model.ActiveInHierarchy);
            Assert.True(Vector3.Distance(new Vector3(pad.x, World.AirfieldDeckHeight, pad.z), model.Transform.Position) < 0.01f);
            // Sampling 0.3 above the deck aims at the aircraft's body. It must beat the deck by
            // 150 of 765, so a model that is active and well placed but not drawn still fails.
            var fighter = Brightness(new Vector3(pad.x, World.AirfieldDeckHeight + 0.3f, pad.z));
            Assert.True(fighter > deck + 150, $"no fighter drawn on bay {f.pad + 1}: {fighter} against the deck's {deck}");
        }

        // Capturing has to wait for the end of the frame, when the picture has been drawn.
        IEnumerator AtEnd()
        {
            yield return Wait.EndOfFrame;
            if (ScreenCapture.Capture() is { } f) frame = f;
        }
    }
}
