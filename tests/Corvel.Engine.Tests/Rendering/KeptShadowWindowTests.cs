namespace Corvel.Engine.Tests;

/// <summary>
/// A cascade served by a kept map keeps its window of the shadow atlas from frame to frame and gets back from
/// the kept map only the texels the last frame's moving casters drew over: a moving caster leaves no shadow
/// behind, whatever it does, and the frames copy far fewer depth texels than a whole window.
/// </summary>
[Collection(GlCollection.Name)]
public class KeptShadowWindowTests
{
    /// <summary>
    /// The shadow stage with the ground and the green cube static, the red cube moving a step every frame. The
    /// frames in a row with kept shadows must be the very frames drawn when each is preceded by a frame with
    /// keeping off (which makes the kept frame copy its windows whole: that many windows are kept), and look as
    /// those with every caster drawn (within a level); after the first, each copies less than a sixteenth of a window,
    /// but for the frames after a static caster or the view moved or the shadow maps' size or cascades changed,
    /// which copy them whole.
    /// </summary>
    [Theory]
    [InlineData("across the ground", 1)]
    [InlineData("out of the cascade", 1)]
    [InlineData("gone", 1)]
    [InlineData("between the cascades", 2)]
    [InlineData("from a cascade drawn whole into a kept one", 1)]
    [InlineData("the static cube moved", 1, 3)]
    [InlineData("panned, resized and cut to one cascade", 1, 2, 4, 6, 8)]
    public void A_moving_casters_shadow_leaves_nothing_behind_and_only_its_texels_are_restored(string path, int keptWindows, params int[] copiedWhole)
    {
        using var host = GlTest.Host(128, 128);
        var (camera, ground, block, mover) = GlTest.ShadowStage(host);
        ground.GetComponent<MeshRenderer>()!.StaticCaster = true;
        block.GetComponent<MeshRenderer>()!.StaticCaster = true;
        var steps = Steps(path, camera, host, ground, block, mover);

        // In a row with kept shadows: from the second frame on, each restores only what the last one drew over.
        var inRow = new List<(Frame Frame, long Copied, long Window)>();
        foreach (var step in steps)
        {
            step();
            var resolution = ShadowMaps.ResolutionOf(host.Quality.Shadows.Resolution);
            inRow.Add((GlTest.Render(host), Graphics.LastFrame.ShadowTexelsCopied, (long)resolution * resolution));
        }
        // Each frame again, after a frame with keeping off: kept frames that copy their windows whole, and the redrawn ones.
        var whole = new List<(Frame Frame, long Copied)>();
        var redrawn = new List<Frame>();
        host.Quality.Shadows.KeepStaticCasters = false;
        GlTest.Render(host);
        foreach (var step in steps)
        {
            step();
            var (kept, keptFrame, drawn) = GlTest.KeptAndRedrawn(host);
            whole.Add((kept, keptFrame.ShadowTexelsCopied));
            redrawn.Add(drawn);
        }

        var moved = 0;
        for (var i = 0; i < steps.Length; i++)
        {
            var name = $"{path} {i}".Replace(' ', '-');
            var exact = inRow[i].Frame.MaxDifference(whole[i].Frame);
            var worst = inRow[i].Frame.MaxDifference(redrawn[i]);
            if (exact > 0 || worst > 1)
            {
                inRow[i].Frame.Save("shadow-window-" + name);
                whole[i].Frame.Save("shadow-window-" + name + "-whole");
                redrawn[i].Save("shadow-window-" + name + "-redrawn");
            }
            Assert.True(exact == 0, $"{path}, frame {i}: the restored windows differ from the copied ones by up to {exact}");
            Assert.True(worst <= 1, $"{path}, frame {i}: kept shadows differ from redrawn ones by up to {worst}");
            var window = inRow[i].Window;
            Assert.True(whole[i].Copied == keptWindows * window, $"{path}, frame {i}: {whole[i].Copied} texels copied after a frame without kept maps");
            if (i == 0 || copiedWhole.Contains(i)) Assert.True(inRow[i].Copied == keptWindows * window, $"{path}, frame {i}: {inRow[i].Copied} texels copied after a change");
            else Assert.True(inRow[i].Copied * 16 < window, $"{path}, frame {i}: {inRow[i].Copied} texels copied in a row");
            if (i > 0 && redrawn[i].MaxDifference(redrawn[i - 1]) > 40) moved++;
        }
        // The test means something only if the moving cube's shadow changed the picture from frame to frame.
        Assert.True(moved >= steps.Length / 2, $"{path}: the picture changed in {moved} of {steps.Length - 1} steps");
    }

    /// <summary>What happens to the red cube before each frame; the last frames of every path keep it where it went.</summary>
    static Action[] Steps(string path, Camera camera, WindowedHost host, SceneObject ground, SceneObject block, SceneObject mover)
    {
        var cubeSteps = new[] { -3f, -1.5f, 0f, 1.5f, 3f, 4.5f, 6f, 3f, 0f };
        switch (path)
        {
            case "across the ground":
                return [.. Enumerable.Range(0, 7).Select(i => (Action)(() => mover.Transform.Position = new Vector3(1.5f - 0.5f * i, 0.8f, 0.5f + 0.25f * i)))];
            case "out of the cascade":
                // Out of the view, then out of the light's box around it, and back.
                return [.. new[] { 1.5f, 2.5f, 4f, 7f, 40f, 40f, 2f, 1f }.Select(x => (Action)(() => mover.Transform.Position = new Vector3(x, 0.8f, 0.5f)))];
            case "gone":
                return
                [
                    () => mover.Transform.Position = new Vector3(1.5f, 0.8f, 0.5f),
                    () => mover.Transform.Position = new Vector3(1f, 0.8f, 0f),
                    () => mover.SetActive(false),
                    () => { },
                    () => mover.SetActive(true),
                    () => mover.Transform.Position = new Vector3(0.5f, 0.8f, -0.5f),
                ];
            case "the static cube moved":
                // The kept map's static layer is drawn anew under the moving cube.
                return [.. Enumerable.Range(0, 6).Select(i => (Action)(() =>
                {
                    block.Transform.Position = i < 3 ? new Vector3(-1.5f, 1f, -1f) : new Vector3(-0.5f, 1f, 1.5f);
                    mover.Transform.Position = new Vector3(1.5f - 0.3f * i, 0.8f, 0.5f - 0.2f * i);
                }))];
            case "panned, resized and cut to one cascade":
                // Each step sets the whole state, the view and the shadow maps' size and cascades with the cube.
                var start = camera.Transform.Position;
                var states = new (float Pan, ShadowResolution Resolution, int Cascades)[]
                {
                    (0f, ShadowResolution.High, 2), (0f, ShadowResolution.High, 2), (0.3f, ShadowResolution.High, 2), (0.3f, ShadowResolution.High, 2),
                    (0.3f, ShadowResolution.Medium, 2), (0.3f, ShadowResolution.Medium, 2), (0.3f, ShadowResolution.Medium, 1),
                    (0.3f, ShadowResolution.Medium, 1), (0.3f, ShadowResolution.High, 2), (0.3f, ShadowResolution.High, 2),
                };
                return [.. states.Select((state, i) => (Action)(() =>
                {
                    camera.Transform.Position = start + new Vector3(state.Pan, 0f, -state.Pan);
                    host.Quality.Shadows.Resolution = state.Resolution;
                    host.Quality.Shadows.Cascades = state.Cascades;
                    mover.Transform.Position = new Vector3(1.5f - 0.3f * i, 0.8f, 0.5f + 0.1f * i);
                }))];
            case "between the cascades":
                // A camera looking along the ground, its near cascade ending 8 units ahead: the cube goes from one to the other and back.
                AlongTheGround();
                return [.. cubeSteps.Select(z => (Action)(() => mover.Transform.Position = new Vector3(0.5f, 0.8f, z)))];
            default:
                // As between the cascades, with the ground casting nothing and the green cube far ahead: nothing static is in
                // the near cascade's reach, which is drawn whole every frame (its window cleared), the far one is kept.
                AlongTheGround();
                ground.GetComponent<MeshRenderer>()!.ShadowCastingMode = ShadowCastingMode.Off;
                block.Transform.Position = new Vector3(-1.5f, 1f, 12f);
                return [.. cubeSteps.Select(z => (Action)(() => mover.Transform.Position = new Vector3(0.5f, 0.8f, z)))];
        }

        void AlongTheGround()
        {
            host.Quality.Shadows.Distance = 24f;
            camera.Orthographic = false;
            camera.Transform.SetPositionAndRotation(new Vector3(0f, 3f, -7f), Rotation.Euler(22f, 0f, 0f));
            mover.Transform.LocalScale = new Vector3(1.2f);
        }
    }
}
