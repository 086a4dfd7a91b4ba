using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Game.Tests.Look;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

/// <summary>
/// The standard battle at the camera a match starts with, where the headquarters' sight disc just reaches the
/// map's west edge (one row of cells) and its south edge (one column): drawn with and without the fog veil, the
/// veil must darken the border beyond each such cell as much as the border beside it, with no clear streak out
/// to the veil's rim across the sea or the ground.
/// </summary>
[Collection(RenderedCollection.Name)]
public sealed class FogBorderRenderTests
{
    const int Aside = 3;
    const float Out = 1f, Rim = 20f, Step = 0.5f;

    /// <summary>An edge cell that is seen while the edge cells <see cref="Aside"/> away on both sides are not: where a streak would start.</summary>
    static List<int> LoneSeenRuns(World world, Func<int, int> cellAt)
    {
        bool[] seen = world.Visible[0];
        var found = new List<int>();
        for (int i = Aside; i < Navigation.Size - Aside; i++)
        {
            if (seen[cellAt(i)] && !seen[cellAt(i - Aside)] && !seen[cellAt(i + Aside)]) found.Add(i);
        }
        return found;
    }

    [Fact]
    public void The_veil_beyond_a_sight_disc_grazing_the_map_edge_darkens_as_it_does_beside_it()
    {
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = LookPictures.BattleWidth, ScreenHeight = LookPictures.BattleHeight, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel fog border" }, new ManualClock());
        var world = new World(Worlds.Catalog, true, false);
        BattleView view = LookPictures.StartView(host, world, missionOne: false);
        view.SnapCamera();
        view.Sync(new HashSet<int>(), 1f / 60f, 1f);
        var (w, h, veiled) = WindowFrames.Render(host);
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, "fog-border-standard-battle.png"), veiled, w, h);
        view.SceneObject.FindChild(BattleView.FogName)!.SetActive(false);
        view.Sync(new HashSet<int>(), 1f / 60f, 1f);
        var (_, _, bare) = WindowFrames.Render(host);

        // The veil's darkening at the screen point of a veil-plane point: the mean brightness (0..765) of the
        // 5 × 5 pixels around it without the veil less with it; null off screen.
        float? Darkening(float x, float z)
        {
            Vector3 s = view.Camera.WorldToScreenPoint(new Vector3(x, BattleView.FogHeight, z));
            int cx = (int)MathF.Floor(s.X), cy = (int)MathF.Floor(s.Y);
            if (s.Z <= 0f || cx < 2 || cy < 2 || cx >= w - 2 || cy >= h - 2) return null;
            float sum = 0f;
            for (int y = cy - 2; y <= cy + 2; y++)
            {
                for (int px = cx - 2; px <= cx + 2; px++)
                {
                    int i = (px + y * w) * 4;
                    sum += bare[i] + bare[i + 1] + bare[i + 2] - veiled[i] - veiled[i + 1] - veiled[i + 2];
                }
            }
            return sum / 25f;
        }

        var edges = new (string Name, Func<int, int> Cell, Func<int, float, Vector2> Point)[]
        {
            // i along the edge, d cells out from it: the centres of the veil's border texels and the midpoints between them.
            ("west", i => i * Navigation.Size, (i, d) => new Vector2(-d + 0.5f, i + 0.5f)),
            ("south", i => i, (i, d) => new Vector2(i + 0.5f, -d + 0.5f)),
        };
        var report = new List<string>();
        bool failed = false;
        foreach (var (name, cell, point) in edges)
        {
            List<int> runs = LoneSeenRuns(world, cell);
            Assert.True(runs.Count > 0, $"the headquarters' sight reaches the {name} edge in a lone cell");
            foreach (int i in runs)
            {
                float band = 0f, beside = 0f;
                int samples = 0;
                for (float d = Out; d <= Rim; d += Step)
                {
                    Vector2 on = point(i, d), left = point(i - Aside, d), right = point(i + Aside, d);
                    if (Darkening(on.X, on.Y) is not float b || Darkening(left.X, left.Y) is not float l || Darkening(right.X, right.Y) is not float r) continue;
                    band += b;
                    beside += 0.5f * (l + r);
                    samples++;
                }
                Assert.True(samples >= 3, $"{samples} points beyond the {name} edge at {i} are on screen");
                band /= samples;
                beside /= samples;
                bool holds = beside > 60f && band >= 0.85f * beside;
                report.Add($"{name} edge at {i}: the veil darkens the border beyond it by {band:F1} and beside it by {beside:F1} ({samples} points){(holds ? "" : ": a streak")}");
                failed |= !holds;
            }
        }
        Console.WriteLine(string.Join(Environment.NewLine, report));
        Assert.False(failed, string.Join("; ", report));
    }
}
