/*
 * Draws real frames of a BattleView in a hidden window and judges them by their pixels. A test
 * opens a world, aims the camera and calls Render, which syncs the view, steps the host once and
 * returns the read-back as a Frame. Effects are isolated by comparing frames from the same camera
 * that differ in one thing: veil on or off, cut or full veil mesh, cube present or absent. Open
 * must come before the other helpers, since they work on the view it stores.
 */
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

/// <summary>The battle view drawn in a hidden window on SDL's offscreen driver.</summary>
[Collection(RenderedCollection.Name)]
public sealed class BattleViewRenderTests : IDisposable
{
    /// <summary>
    /// The sampling loops and pixel shares below use this size, while a Frame carries the size that
    /// was read back, so the two have to agree.
    /// </summary>
    const int Width = 480, Height = 270;

    readonly WindowedHost host;
    readonly SceneObject session;
    /// <summary>
    /// Null until Open stores the view here; Render, Look and Veil would fail before that.
    /// </summary>
    BattleView view = null!;

    public BattleViewRenderTests()
    {
        // xUnit builds a new instance of the class for each test case, so each gets its own host.
        // Preferences kept in memory stop a stored camera or quality setting from leaking in, and
        // the manual clock keeps real time out of the frames.
        host = new WindowedHost(
            new HostSettings { ScreenWidth = Width, ScreenHeight = Height, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel battle view" }, new ManualClock());
        session = host.Scene.CreateObject("Battle session");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// One read-back image: four bytes per pixel in the order R, G, B, A, rows one after another.
    /// </summary>
    sealed record Frame(int W, int H, byte[] Rgba)
    {
        public Color32 this[int x, int y]
        {
            get
            {
                // Coordinates off the image are clamped to its edge, so a lookup near the border
                // does not throw. In a frame 480 wide, (500, 1) becomes (479, 1) and reads from
                // byte (479 + 480) * 4 = 3836.
                int i = (Math.Clamp(x, 0, W - 1) + Math.Clamp(y, 0, H - 1) * W) * 4;
                return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
            }
        }

        /// <summary>The mean brightness (0..765) of the 5 × 5 pixels around a screen point.</summary>
        public float Brightness(Vector3 screen)
        {
            // Averaging a block evens out fine ground texture. Near a border the clamped indexer
            // repeats edge pixels, so there are still 25 readings and the fixed divisor holds.
            int cx = (int)MathF.Floor(screen.X), cy = (int)MathF.Floor(screen.Y);
            float sum = 0f;
            for (int y = cy - 2; y <= cy + 2; y++)
            {
                for (int x = cx - 2; x <= cx + 2; x++)
                {
                    Color32 c = this[x, y];
                    sum += c.R + c.G + c.B;
                }
            }
            return sum / 25f;
        }

        /// <summary>
        /// Writes the picture for inspection by eye and returns the same frame, so that it can be
        /// chained onto Render. No assertion reads the file.
        /// </summary>
        public Frame Save(string name)
        {
            ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, name + ".png"), Rgba, W, H);
            return this;
        }
    }

    /// <summary>
    /// Hangs the view under the session object and keeps it in the field that the other helpers
    /// use.
    /// </summary>
    BattleView Open(World world)
    {
        view = session.CreateChild("Cinder Basin").AddComponent<BattleView>();
        view.Initialize(world);
        return view;
    }

    /// <summary>Synchronises the view, runs one frame of 1/60 s and reads the window back at its end.</summary>
    Frame Render()
    {
        // The sync comes first so that the frame shows the current state of the world. It also
        // advances the view by 1/60 s, so two successive frames are not taken at exactly the same
        // moment, which is one reason the comparisons allow small tolerances.
        view.Sync(new HashSet<int>(), 1f / 60f, 1f);
        (int w, int h, byte[] rgba) = WindowFrames.Render(host);
        return new Frame(w, h, rgba);
    }

    void RenderUntilReady()
    {
        // Only syncs, without drawing, until the view reports that it is ready. The cap of 400
        // syncs, about 6.7 s of view time, turns a view that never gets ready into a failed
        // assertion instead of an endless loop.
        for (int i = 0; i < 400 && !view.PresentationReady; i++) view.Sync(new HashSet<int>(), 1f / 60f, 1f);
        Assert.True(view.PresentationReady);
    }

    /// <summary>
    /// Snaps only after all four values are set, so the camera can be used for projection straight
    /// away, without waiting for it to move there.
    /// </summary>
    void Look(Vector3 focus, float zoom, float pitch, float yaw)
    {
        view.Focus = focus;
        view.Zoom = zoom;
        view.Pitch = pitch;
        view.Yaw = yaw;
        view.SnapCamera();
    }

    /// <summary>
    /// Looked up by name at each use rather than kept, so it follows the view that is open at the
    /// time.
    /// </summary>
    SceneObject Veil => view.SceneObject.FindChild(BattleView.FogName)!;

    [Fact]
    public void A_match_frame_is_not_blank()
    {
        World world = Worlds.Standard();
        Open(world);
        RenderUntilReady();
        Entity hq = world.Get(1)!;
        Look(new Vector3(hq.position.x, 0f, hq.position.z), 24f, 60f, 0f);
        Frame frame = Render().Save("battle-view-match");

        var bins = new HashSet<int>();
        int min = 765, max = 0;
        // Every seventh pixel is enough for a spread of colours: about 18,500 of the 129,600 in a
        // 480 × 270 frame.
        for (int i = 0; i < frame.W * frame.H; i += 7)
        {
            int r = frame.Rgba[i * 4], g = frame.Rgba[i * 4 + 1], b = frame.Rgba[i * 4 + 2];
            // Each channel is cut to 16 steps and the three are packed into one number, so
            // near-identical shades share a bin. For (200, 100, 50) that is 12 * 256 + 6 * 16 + 3
            // = 3171. The division has to come before the multiplication to drop the low bits.
            bins.Add(r / 16 * 256 + g / 16 * 16 + b / 16);
            min = Math.Min(min, r + g + b);
            max = Math.Max(max, r + g + b);
        }
        Assert.True(bins.Count >= 8, $"{bins.Count} colour bins");
        Assert.True((max - min) / 3 >= 40, $"luminance range {(max - min) / 3}");
    }

    [Fact]
    public void The_fog_veil_darkens_unexplored_ground_and_leaves_seen_ground_clear()
    {
        World world = Worlds.Standard();
        Open(world);
        RenderUntilReady();
        Entity hq = world.Get(1)!;
        Look(new Vector3(hq.position.x + 20f, 0f, hq.position.z + 20f), 28f, 60f, 0f);
        Frame veiled = Render().Save("battle-view-fog");
        // The camera stays put, so the second frame gives the bare ground at the same pixels and
        // the veil's share can be worked out point by point.
        Veil.SetActive(false);
        Frame clear = Render();

        int seenSamples = 0, hiddenSamples = 0;
        float hiddenShown = 0f, hiddenBare = 0f;
        for (int y = 10; y < Height - 10; y += 12)
        {
            for (int x = 10; x < Width - 10; x += 12)
            {
                // The half pixel aims the ray through the pixel's centre. It is then met with the
                // height of the veil, not of the ground, because the veil's cell at that point
                // decides the tint.
                Ray ray = view.Camera.ScreenPointToRay(new Vector2(x + 0.5f, y + 0.5f));
                if (ray.DistanceToHeight(BattleView.FogHeight) is not float d) continue;
                Vector3 at = ray.GetPoint(d);
                int state = CellState(world, at);
                // Points near a border between seen and unexplored cells, or close to the map's
                // edge, have no clear expected tint and are left out.
                if (state < 0) continue;
                float shown = veiled.Brightness(new Vector3(x, y, 0f)), bare = clear.Brightness(new Vector3(x, y, 0f));
                if (state == 0)
                {
                    hiddenSamples++;
                    // Ordinary alpha blending of the veil's colour over the bare ground. The
                    // veil's own brightness is 0.32 * 255 = 81.6, so ground darker than that would
                    // get lighter; this is why darkening is asserted on the sums and not at each
                    // point.
                    float expected = (1f - BattleView.FogUnexploredAlpha) * bare + BattleView.FogUnexploredAlpha * VeilBrightness;
                    hiddenShown += shown;
                    hiddenBare += bare;
                    Assert.True(MathF.Abs(shown - expected) < 15f, $"unexplored ground at {at} is veiled: {shown} against {bare}, {expected} expected");
                }
                else
                {
                    seenSamples++;
                    Assert.True(MathF.Abs(shown - bare) < 6f, $"seen ground at {at} is clear: {shown} against {bare}");
                }
            }
        }
        // Without these minimum counts the test would pass when the camera saw no ground of one
        // kind.
        Assert.True(hiddenSamples > 10, $"{hiddenSamples} unexplored samples");
        Assert.True(hiddenShown < 0.85f * hiddenBare, $"unexplored ground darkens on the whole: {hiddenShown / hiddenSamples} against {hiddenBare / hiddenSamples}");
        Assert.True(seenSamples > 10, $"{seenSamples} seen samples");
    }

    [Fact]
    public void The_veil_cut_to_its_tinted_cells_draws_the_pixels_of_the_full_grid()
    {
        World world = Worlds.Empty();
        VeilMeshes.MostlySeen(world);
        Open(world);
        // Only the ground under the veil: the nature's small parts sway from one frame to the next.
        HideAllBut(view.SceneObject, r => r.Material?.Shader.Name == "BasinGround" || r.SceneObject.Name == BattleView.FogName);
        Look(new Vector3(48f, 0f, 68f), 30f, 55f, 25f);
        MeshHolder holder = Veil.GetComponent<MeshHolder>()!;
        // Kept so that the view's own mesh can be put back after the full grid has been drawn in
        // its place.
        Mesh cut = holder.Mesh!;
        Frame cutFrame = Render().Save("battle-view-veil-cut");
        Mesh full = FogOverlay.BuildMesh();
        holder.Mesh = full;
        Frame fullFrame = Render().Save("battle-view-veil-full");
        Veil.SetActive(false);
        Frame bare = Render();
        // The view's mesh goes back before the full one is destroyed, so the holder is not left
        // pointing at a destroyed mesh.
        holder.Mesh = cut;
        Veil.SetActive(true);
        full.Destroy();

        int differing = 0, worst = 0, veiled = 0, clear = 0;
        for (int i = 0; i < cutFrame.Rgba.Length; i += 4)
        {
            int d = 0, toBare = 0;
            for (int k = 0; k < 3; k++)
            {
                // The largest difference over R, G and B counts, so a shift in a single channel is
                // not averaged away. Alpha is ignored.
                d = Math.Max(d, Math.Abs(cutFrame.Rgba[i + k] - fullFrame.Rgba[i + k]));
                toBare = Math.Max(toBare, Math.Abs(fullFrame.Rgba[i + k] - bare.Rgba[i + k]));
            }
            worst = Math.Max(worst, d);
            if (d > 1) differing++;
            // Measured on the full grid against the bare ground. Differences of 1 to 4 levels
            // count as neither veiled nor clear.
            if (toBare > 4) veiled++;
            if (toBare == 0) clear++;
        }
        Assert.True(differing == 0, $"{differing} pixels differ by more than one level (at most {worst})");
        int pixels = Width * Height;
        // Two equal pictures prove little if the veil is out of view or covers everything, so at
        // least a tenth of the pixels, 12,960, must be veiled and as many untouched.
        Assert.True(veiled > pixels / 10, $"{veiled} of {pixels} pixels veiled");
        Assert.True(clear > pixels / 10, $"{clear} of {pixels} pixels clear");
        // The cut mesh must also be worth having: not empty, yet at most a tenth of the full
        // grid's area.
        Assert.InRange(VeilMeshes.Area(cut), 1f, 0.1f * VeilMeshes.Area(FogOverlay.BuildMesh()));
    }

    /// <summary>
    /// Switches off the renderers only; the objects stay active.
    /// </summary>
    static void HideAllBut(SceneObject root, Func<Renderer, bool> keep)
    {
        foreach (Renderer renderer in root.GetComponentsInChildren<Renderer>())
        {
            if (!keep(renderer)) renderer.Enabled = false;
        }
    }

    /// <summary>The brightness (0..765) of the veil's own colour.</summary>
    const float VeilBrightness = (0.065f + 0.115f + 0.14f) * 255f;

    /// <summary>0 when the cell and its neighbours are unexplored, 2 when all are seen, −1 otherwise or off the map.</summary>
    static int CellState(World world, Vector3 at)
    {
        int cx = (int)MathF.Floor(at.X), cz = (int)MathF.Floor(at.Z);
        // The block reaches two cells each way, so the centre must lie in 2..Size − 3 for the
        // indices to stay in 0..Size − 1.
        if (cx < 2 || cz < 2 || cx > Navigation.Size - 3 || cz > Navigation.Size - 3) return -1;
        bool allSeen = true, allHidden = true;
        for (int dz = -2; dz <= 2; dz++)
        {
            for (int dx = -2; dx <= 2; dx++)
            {
                // Cells are stored row by row along x, with z choosing the row.
                int cell = cx + dx + Navigation.Size * (cz + dz);
                allSeen &= world.Visible[0][cell];
                allHidden &= !world.Explored[cell];
            }
        }
        // Ground that was explored but is out of sight now fits neither case and gives −1, as does
        // any mixed block.
        return allSeen ? 2 : allHidden ? 0 : -1;
    }

    [Fact]
    public void A_cube_casts_a_shadow_at_preset_two_and_none_at_preset_zero()
    {
        Open(Worlds.Empty());
        // The veil would tint the ground and blur the brightness comparison.
        Veil.SetActive(false);
        var cube = Primitives.Create(host.Scene, PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(72f, 1f, 72f);
        cube.Transform.LocalScale = new Vector3(2f);
        cube.GetComponent<MeshRenderer>()!.Material = new Material(Shader.Find("Standard")!) { Color = new Color(0.8f, 0.8f, 0.8f) };
        Look(new Vector3(72f, 0f, 72f), 11f, 60f, 135f);

        // The sun is turned by Euler(50, −45, 0), so shadows fall towards −x and +z. A cube 2 high
        // throws one about 2 / tan 50° ≈ 1.7 long, which covers this point; the next one lies on
        // the sunward side and stays lit.
        Vector3 shadowed = view.Camera.WorldToScreenPoint(new Vector3(70.5f, 0f, 73.5f));
        Vector3 open = view.Camera.WorldToScreenPoint(new Vector3(74.5f, 0f, 69.5f));

        view.SetGraphicsQuality(2);
        Frame high = Render().Save("battle-view-shadow-high");
        cube.SetActive(false);
        // Each preset gets its own frame without the cube, so the ground's colour and the preset's
        // general lighting cancel out.
        Frame highBare = Render();
        cube.SetActive(true);
        view.SetGraphicsQuality(0);
        Frame off = Render().Save("battle-view-shadow-off");
        cube.SetActive(false);
        Frame offBare = Render();

        Assert.True(high.Brightness(shadowed) < 0.8f * highBare.Brightness(shadowed), $"shadow at preset 2: {high.Brightness(shadowed)} against {highBare.Brightness(shadowed)}");
        Assert.True(MathF.Abs(high.Brightness(open) - highBare.Brightness(open)) < 8f, "ground away from the cube is lit alike");
        Assert.True(MathF.Abs(off.Brightness(shadowed) - offBare.Brightness(shadowed)) < 4f, $"no shadow at preset 0: {off.Brightness(shadowed)} against {offBare.Brightness(shadowed)}");
    }

    [Theory]
    [InlineData(BattleView.CameraViewMode.AerialPerspective, 0f)]
    [InlineData(BattleView.CameraViewMode.AerialPerspective, 70f)]
    [InlineData(BattleView.CameraViewMode.FixedRts, -30f)]
    public void A_small_emissive_cube_lands_within_a_pixel_of_the_cameras_projection(BattleView.CameraViewMode mode, float yaw)
    {
        Open(Worlds.Empty());
        view.SetCameraViewMode(mode);
        Look(new Vector3(60f, 0f, 70f), 16f, 55f, yaw);
        Vector3 point = new(62.5f, 6f, 71.5f);
        // Black with a magenta emission: the colour does not depend on sun or shadow, and the loop
        // below can pick the cube out by high red and blue with low green.
        var material = new Material(Shader.Find("Standard")!) { Color = Color.Black };
        material.SetColor("_EmissionColor", new Color(1f, 0f, 1f));
        material.SetFloat("_EmissionStrength", 1f);
        var cube = Primitives.Create(host.Scene, PrimitiveType.Cube);
        cube.Transform.Position = point;
        cube.Transform.LocalScale = new Vector3(0.35f);
        cube.GetComponent<MeshRenderer>()!.Material = material;

        Frame frame = Render().Save($"battle-view-projection-{mode}-{yaw}");

        Vector3 expected = view.Camera.WorldToScreenPoint(point);
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < frame.H; y++)
        {
            for (int x = 0; x < frame.W; x++)
            {
                Color32 c = frame[x, y];
                if (c.R < 200 || c.B < 200 || c.G > 90) continue;
                // Sums pixel centres, so the mean is the centre of the drawn shape: columns 10 to
                // 13 give 12.0, the middle of the span from 10 to 14.
                sx += x + 0.5;
                sy += y + 0.5;
                n++;
            }
        }
        // Also keeps the division by n below from running on zero pixels.
        Assert.True(n > 4, "the cube is drawn");
        Assert.InRange(Vector2.Distance(new Vector2((float)(sx / n), (float)(sy / n)), new Vector2(expected.X, expected.Y)), 0f, 1f);
    }
}
