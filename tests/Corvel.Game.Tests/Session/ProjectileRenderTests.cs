/*
 * Renders a battle view in a hidden window, first with an empty map and then after three shells
 * have flown for 30 frames, and compares the brightness of the same screen points in both
 * pictures. The shells are moved by hand, without a simulation tick, so the test alone decides
 * their path. Both pictures need the same camera, which is why it is placed and snapped before the
 * first one is taken.
 */
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

/// <summary>Projectiles in flight drawn by the battle view on SDL's offscreen driver: bodies with the trails behind them.</summary>
[Collection(RenderedCollection.Name)]
public sealed class ProjectileRenderTests : IDisposable
{
    const int Width = 480, Height = 270;

    readonly WindowedHost host = new(
        new HostSettings { ScreenWidth = Width, ScreenHeight = Height, InMemoryPreferences = true },
        new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel projectiles" }, new ManualClock());

    public void Dispose() => host.Dispose();

    /// <summary>The mean of the colour channels' sum over the 3 × 3 pixels around a screen point.</summary>
    static float Brightness(byte[] rgba, Vector3 screen)
    {
        int cx = (int)MathF.Floor(screen.X), cy = (int)MathF.Floor(screen.Y);
        float sum = 0f;
        for (int y = cy - 1; y <= cy + 1; y++)
        {
            for (int x = cx - 1; x <= cx + 1; x++)
            {
                // The coordinates are clamped one by one, so a point at or beyond the border
                // samples edge pixels again instead of reading outside the array.
                int i = (Math.Clamp(x, 0, Width - 1) + Math.Clamp(y, 0, Height - 1) * Width) * 4;
                sum += rgba[i] + rgba[i + 1] + rgba[i + 2];
            }
        }
        // Only the nine pixels are averaged, not the three channels, so the result runs from 0 for
        // black to 765 for white.
        return sum / 9f;
    }

    [Fact]
    public void Shells_in_flight_draw_their_trails_behind_them()
    {
        World world = Worlds.Empty();
        Array.Fill(world.Visible[0], true);
        Array.Fill(world.Explored, true);
        BattleView view = host.Scene.CreateObject("Battle session").CreateChild("Cinder Basin").AddComponent<BattleView>();
        view.Initialize(world);
        view.Focus = new Vector3(40f, 0f, 40f);
        view.Zoom = 9f;
        view.Pitch = 60f;
        view.Yaw = 0f;
        view.SnapCamera();
        view.Sync(new HashSet<int>(), 1f / 60f, 1f);
        // The baseline has to be rendered before any shell enters the world.
        byte[] empty = WindowFrames.Render(host).Rgba;

        Projectile[] shells = Enumerable.Range(0, 3).Select(i => new Projectile
        {
            id = i + 1, artilleryShell = true, position = new Point(34f, 37f + 3f * i), previousPosition = new Point(34f, 37f + 3f * i),
            height = 1.5f, previousHeight = 1.5f, flightTime = 3f,
        }).ToArray();
        world.Projectiles.AddRange(shells);
        for (int frame = 0; frame < 30; frame++)
        {
            foreach (Projectile p in shells)
            {
                // The old point is kept before the new one is set. At 0.35 units a frame, 30
                // frames carry each shell from x = 34 to x = 44.5.
                p.previousPosition = p.position;
                p.position = new Point(p.position.x + 0.35f, p.position.z);
            }
            view.Sync(new HashSet<int>(), 1f / 60f, 1f);
            WindowFrames.Render(host);
        }
        byte[] flying = WindowFrames.Render(host).Rgba;
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, "battle-view-shell-trails.png"), flying, Width, Height);

        foreach (Projectile p in shells)
        {
            Vector3 head = view.ProjectileVisualOf(p.id)!.Transform.Position;
            Assert.True(Brightness(flying, view.Camera.WorldToScreenPoint(head)) < Brightness(empty, view.Camera.WorldToScreenPoint(head)) - 30f,
                $"the dark shell shows at {head}");
            // The flight runs along +X, so this is where the shell was between eight and nine
            // frames earlier.
            Vector3 behind = view.Camera.WorldToScreenPoint(head - new Vector3(3f, 0f, 0f));
            Assert.True(Brightness(flying, behind) > Brightness(empty, behind) + 30f, $"the pale trail shows 3 units behind the shell at {head}");
        }
    }
}
