using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// The main directional light's shadow map: one depth texture holding 1 or 2 cascades side by
/// side. The camera's view out to the shadow distance is split (two cascades: the nearest third
/// and the rest); each slice gets a bounding sphere and an orthographic light view around it,
/// snapped to whole texels so shadows do not shimmer as the camera moves. Casters are every
/// shadow-casting renderer of the camera's candidates with an opaque, casting shader. Depth is
/// drawn with a slope-scaled offset; receivers look up with a normal offset and compare in
/// hardware (one tap for hard shadows, nine for soft ones). Casters that do not change from frame to
/// frame are kept in depth maps drawn once (<see cref="KeptCascade"/>): the static ones (the landscape)
/// and those that stood still for a while (<see cref="CasterTrack"/>: buildings, parked units); each
/// frame draws only the rest over a copy. The atlas keeps its texels from frame to frame: a cascade's window
/// still showing its kept map (<see cref="CascadeWindow"/>) gets back only the texels the last frame's moving
/// casters drew over, and the windows of the other cascades are cleared alone.
/// </summary>
internal sealed unsafe class ShadowMaps
{
    static readonly int ShadowViewProjectionId = PropertyIds.Of("_ShadowViewProjection");

    readonly GraphicsDevice device;
    uint fbo, depth;
    int width, height;
    float[] instanceData = new float[VertexLayout.InstanceFloats * 64];
    int[] casters = new int[256], chosen = new int[64];
    int casterCount;
    readonly KeptCascade?[] kept = new KeptCascade?[2];
    readonly CascadeWindow[] windows = [new(), new()];
    /// <summary>The clip-space corners (x, y) of the boxes of the casters the last <see cref="DrawCasters"/> chose.</summary>
    Vector2 drawnMin, drawnMax;
    /// <summary>Shadow passes so far, and draws of a settled layer so far (each marks its members with its own number).</summary>
    int passes, settledDraws;

    public ShadowMaps(GraphicsDevice device)
    {
        this.device = device;
        Allocate(1, 1);
        device.OnDispose(() =>
        {
            device.Gl.DeleteTexture(depth);
            device.Gl.DeleteFramebuffer(fbo);
            foreach (var k in kept) k?.Delete();
        });
    }

    public static int ResolutionOf(ShadowResolution r) => r switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 2048,
        _ => 4096,
    };

    /// <summary>Keeps the depth map bound on its unit so every shadow sampler has a depth texture.</summary>
    public void BindForSampling() => device.BindTexture(GraphicsDevice.ShadowMapUnit, depth);

    /// <summary>Draws the cascades and fills the shadow part of the frame block; false when nothing casts.</summary>
    public bool Render(FrameRenderer renderer, Camera camera, Light light, LightShadows kind, ShadowSettings settings, FrameUniforms frame)
    {
        var distance = MathF.Min(settings.Distance, camera.FarClipPlane);
        if (distance <= camera.NearClipPlane || distance <= 0f) return false;
        var cascades = settings.Cascades >= 2 ? 2 : 1;
        var resolution = Math.Min(ResolutionOf(settings.Resolution), device.MaxTextureSize / cascades);
        if (width != resolution * cascades || height != resolution) Allocate(resolution * cascades, resolution);

        var candidates = renderer.Candidates;
        var candidateArray = renderer.CandidateArray;
        casterCount = 0;
        var pass = ++passes;
        for (var i = 0; i < candidates.Length; i++)
        {
            var r = candidates[i].Renderer;
            if (r.ShadowCastingMode == ShadowCastingMode.Off || (light.CullingMask & (1 << candidates[i].Layer)) == 0) continue;
            var slots = CastingSlots(r, candidates[i].Mesh);
            if (slots == 0) continue;
            r.ShadowTrack.See(pass, candidates[i].Mesh, candidates[i].Model, CasterTrack.Shape(candidates[i].Mesh, slots, r.ShadowCastingMode));
            if (casterCount == casters.Length) Array.Resize(ref casters, casters.Length * 2);
            casters[casterCount++] = i;
        }
        var sorted = casters.AsSpan(0, casterCount);
        sortedCandidates = candidateArray;
        // A delegate made once: a comparer object given to a sort is boxed and wrapped anew every call.
        sorted.Sort(meshOrder ??= (a, b) => new MeshOrder(sortedCandidates).Compare(a, b));

        var lightRotation = light.Transform.Rotation;
        var toLightSpace = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(lightRotation));
        var fromLightSpace = Matrix4x4.CreateFromQuaternion(lightRotation);
        var split0 = cascades == 2 ? MathF.Max(camera.NearClipPlane + 0.01f, distance / 3f) : distance;
        var lightTravel = -light.DirectionToLight;
        Span<Vector3> corners = stackalloc Vector3[8];
        var size = new CasterSize(camera, settings.MinCasterPixels);

        // Looked up once: the lookup allocates.
        var shader = casterShader ??= ShaderRegistry.Builtin("Hidden/ShadowCaster");
        var plain = shader.Program(device, false);
        var instanced = shader.Program(device, true);
        if (plain is null || instanced is null) return false;

        var gl = device.Gl;
        device.BindFramebuffer(fbo, width, height);
        gl.ColorMask(false, false, false, false);
        device.SetScissor(null);
        var keep = settings.KeepStaticCasters;
        // Without kept maps no window keeps anything: one clear of the whole atlas serves them all.
        if (!keep && !(windows[0].Blank && (cascades == 1 || windows[1].Blank))) ClearWindow(-1, resolution, renderer);
        for (var c = 0; c < cascades; c++)
        {
            var near = c == 0 ? camera.NearClipPlane : split0;
            var far = c == 0 ? split0 : distance;
            var (center, radius) = SliceSphere(camera, near, far);
            var texel = 2f * radius / resolution;
            // Snap the centre to the texel grid in light space.
            var lc = Vector3.Transform(center, toLightSpace);
            var ix = (long)MathF.Floor(lc.X / texel);
            var iy = (long)MathF.Floor(lc.Y / texel);
            lc.X = ix * texel;
            lc.Y = iy * texel;
            // Depth range: the sphere, pulled back toward the light to take in every caster in front of it.
            float minZ = lc.Z - radius, maxZ = lc.Z + radius;
            var anyStatic = false;
            long settledTriangles = 0;
            foreach (var index in sorted)
            {
                var b = candidates[index].Bounds;
                var bc = Vector3.Transform(b.Center, toLightSpace);
                var be = Renderer.TransformBounds(new Bounds { Center = Vector3.Zero, Extents = b.Extents }, toLightSpace).Extents;
                if (MathF.Abs(bc.X - lc.X) > radius + be.X || MathF.Abs(bc.Y - lc.Y) > radius + be.Y) continue;
                if (bc.Z - be.Z > maxZ) continue;
                minZ = MathF.Min(minZ, bc.Z - be.Z);
                var caster = candidates[index].Renderer;
                anyStatic |= caster.StaticCaster;
                if (!caster.StaticCaster && caster.ShadowTrack.Settled) settledTriangles += CastingTriangles(caster, candidates[index].Mesh);
            }
            minZ -= 1f;
            // Without static casters in reach the cascade is drawn whole each frame, on its own depth range, unless
            // the settled casters are worth keeping: a frame whose window no longer shows the kept map (the view moved
            // by a texel, a layer was redrawn) copies the whole window out of it, and on the software rasteriser that
            // copy costs about as much as drawing a triangle for every 512 texels (a 2048 x 2048 cascade: 2.3 ms,
            // about 8,000 triangles), so fewer settled triangles are cheaper drawn.
            KeptCascade? kept = null;
            if (keep && (anyStatic || settledTriangles * 512 >= (long)resolution * resolution))
            {
                kept = Kept(c, resolution);
                if (!kept.Holds(lightRotation, texel, ix, iy, minZ, maxZ))
                {
                    // A new placement, with room to pan and to take in casters a little nearer the light.
                    var margin = MathF.Max(2f, radius * 0.25f);
                    kept.Place(lightRotation, texel, ix, iy, minZ - margin, maxZ + margin);
                }
                minZ = kept.MinZ;
                maxZ = kept.MaxZ;
            }
            var lightView = Matrix4x4.CreateTranslation(-Vector3.Transform(new Vector3(lc.X, lc.Y, 0f), fromLightSpace)) * toLightSpace;
            // Light space after the translation: x, y centred on the slice; z as before.
            var projection = Projections.OrthographicOffCenter(-radius, radius, -radius, radius, minZ, maxZ);
            var viewProjection = lightView * projection;
            var bias = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
            var depthBias = MathF.Max(0f, light.ShadowBias) * texel * 2f / (maxZ - minZ);
            frame.Set(FrameUniforms.ShadowMatrix + c * 16, viewProjection * bias * Matrix4x4.CreateTranslation(0f, 0f, -depthBias));
            frame.Data[FrameUniforms.ShadowOffsets + c] = MathF.Max(0f, light.ShadowNormalBias) * texel * 1.5f;

            var slice = Slice(camera, near, far);
            SliceCorners(camera, near, far, corners);
            var window = windows[c];
            if (!AnyReceiver(candidates, slice, corners))
            {
                if (!window.Blank) ClearWindow(c, resolution, renderer);
                continue;
            }
            var frustum = new Frustum(viewProjection);
            if (kept is null)
            {
                if (!window.Blank) ClearWindow(c, resolution, renderer);
                device.SetViewport(c * resolution, 0, resolution, resolution);
                DrawCasters(renderer, candidates, sorted, frustum, slice, lightTravel, size, viewProjection, plain, instanced, CasterKinds.All, c, 0);
                window.Forget(blank: DrawnArea(resolution).IsEmpty);
                continue;
            }
            // The static and the settled casters from the kept maps (each layer redrawn first when it must be), the rest on top.
            var keptViewProjection = kept.ViewProjection(fromLightSpace, toLightSpace);
            var keptFrustum = new Frustum(keptViewProjection);
            var stamp = StaticStamp(candidates, sorted, keptFrustum, size);
            var staticRedrawn = false;
            if (!kept.Drawn || kept.Stamp != stamp)
            {
                device.BindFramebuffer(kept.Fbo, kept.Size, kept.Size);
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                device.Clear(null, true);
                renderer.DriverTime(t0);
                DrawCasters(renderer, candidates, sorted, keptFrustum, slice, lightTravel, size, keptViewProjection, plain, instanced, CasterKinds.Static, c, 0);
                kept.StaticLayerDrawn(stamp);
                staticRedrawn = true;
                device.BindFramebuffer(fbo, width, height);
            }
            var (held, settled, waiting) = SettledCount(candidates, sorted, c, kept.Epoch, keptFrustum, size);
            // The settled layer is redrawn when it no longer shows its members as they are (one moved, changed or
            // went: its shadow would stay behind) or the static layer under it was redrawn; and to take in the
            // casters that settled since once their triangles reach a quarter of those it holds: drawn each frame
            // meanwhile, they cost that share again every frame, and the redraw (all it holds once) pays for itself
            // within five frames.
            if (staticRedrawn || held != kept.Members || (waiting > 0 && waiting * 4 >= kept.MemberTriangles))
            {
                kept.BeginSettledLayer(++settledDraws);
                if (settled > 0)
                {
                    kept.AllocateSettled();
                    CopyDepth(kept.Depth, kept.Fbo, 0, 0, kept.SettledDepth, kept.SettledFbo, 0, 0, kept.Size, kept.Size, renderer);
                    device.BindFramebuffer(kept.SettledFbo, kept.Size, kept.Size);
                    kept.MemberTriangles = (int)DrawCasters(renderer, candidates, sorted, keptFrustum, slice, lightTravel, size, keptViewProjection, plain, instanced,
                        CasterKinds.Settled, c, kept.Epoch);
                    kept.Members = settled;
                    device.BindFramebuffer(fbo, width, height);
                }
            }
            // The window shows the top layer again: restored where the last frame's moving casters drew if it still
            // showed this layer from this offset, else copied whole.
            var (ox, oy) = kept.Offset(ix, iy);
            var (topDepth, topFbo) = kept.Top;
            var x = c * resolution;
            if (window.Restore(kept, ox, oy, resolution) is { } dirty)
            {
                if (!dirty.IsEmpty) CopyDepth(topDepth, topFbo, ox + dirty.X0, oy + dirty.Y0, depth, fbo, x + dirty.X0, dirty.Y0, dirty.Width, dirty.Height, renderer);
            }
            else CopyDepth(topDepth, topFbo, ox, oy, depth, fbo, x, 0, resolution, resolution, renderer);
            window.Shows(kept, ox, oy);
            device.SetViewport(x, 0, resolution, resolution);
            DrawCasters(renderer, candidates, sorted, frustum, slice, lightTravel, size, viewProjection, plain, instanced, CasterKinds.Moving, c, kept.Members > 0 ? kept.Epoch : 0);
            window.Draw(DrawnArea(resolution));
        }
        gl.ColorMask(true, true, true, true);
        frame.Set(FrameUniforms.ShadowParams, new Vector4(Maths.Clamp01(light.ShadowStrength), cascades, kind == LightShadows.Soft ? 1f : 0f, 0f));
        frame.Set(FrameUniforms.ShadowSplits, new Vector4(split0, distance, 1f / resolution, 0f));
        return true;
    }

    /// <summary>Which slots of the renderer cast (a number made of their indices), 0 when none does.</summary>
    static int CastingSlots(Renderer r, Mesh mesh)
    {
        var slots = r.MaterialSlots;
        var n = Math.Min(slots.Length, mesh.SubMeshCount);
        var casting = 0;
        for (var s = 0; s < n; s++)
        {
            if (slots[s] is { IsDestroyed: false } m && m.Shader is { IsDestroyed: false } sh && sh.Casts && m.RenderQueue < 2500) casting = casting * 31 + s + 1;
        }
        return casting;
    }

    /// <summary>
    /// The settled layer of a cascade against the casters of this pass: how many of its members (marked with
    /// its epoch) are still there unchanged (any change unmarks a caster), how many casters it would hold if
    /// drawn now (settled, not static, in the kept map's box and large enough), and the triangles of those among
    /// them it does not hold yet.
    /// </summary>
    static (int Held, int Settled, long Waiting) SettledCount(ReadOnlySpan<FrameRenderer.Candidate> candidates, ReadOnlySpan<int> sorted, int cascade, int epoch,
        in Frustum frustum, in CasterSize size)
    {
        int held = 0, settled = 0;
        long waiting = 0;
        foreach (var index in sorted)
        {
            ref readonly var c = ref candidates[index];
            var r = c.Renderer;
            if (r.StaticCaster) continue;
            var member = epoch != 0 && r.ShadowTrack.HeldBy(cascade) == epoch;
            if (member) held++;
            if (!r.ShadowTrack.Settled || !frustum.Intersects(c.Bounds) || size.TooSmall(c.Bounds)) continue;
            settled++;
            if (!member) waiting += CastingTriangles(r, c.Mesh);
        }
        return (held, settled, waiting);
    }

    /// <summary>The triangles of the renderer's casting sub-meshes.</summary>
    static long CastingTriangles(Renderer r, Mesh mesh)
    {
        var slots = r.MaterialSlots;
        var n = Math.Min(slots.Length, mesh.SubMeshCount);
        long triangles = 0;
        for (var s = 0; s < n; s++)
        {
            if (slots[s] is not { IsDestroyed: false } m || m.Shader is not { IsDestroyed: false, Casts: true } || m.RenderQueue >= 2500) continue;
            var sub = mesh.GetSubMesh(s);
            if (sub.Topology == MeshTopology.Triangles) triangles += sub.IndexCount / 3;
        }
        return triangles;
    }

    /// <summary>Copies a rectangle of depth texels from one depth map to another (the scissor is off).</summary>
    void CopyDepth(uint fromTexture, uint fromFbo, int fromX, int fromY, uint toTexture, uint toFbo, int toX, int toY, int w, int h, FrameRenderer renderer)
    {
        var gl = device.Gl;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        renderer.CountShadowCopy((long)w * h);
        if (device.HasCopyImage)
        {
            gl.CopyImageSubData(fromTexture, GLEnum.Texture2D, 0, fromX, fromY, 0, toTexture, GLEnum.Texture2D, 0, toX, toY, 0, (uint)w, (uint)h, 1);
        }
        else
        {
            gl.BindFramebuffer(GLEnum.ReadFramebuffer, fromFbo);
            gl.BindFramebuffer(GLEnum.DrawFramebuffer, toFbo);
            gl.BlitFramebuffer(fromX, fromY, fromX + w, fromY + h, toX, toY, toX + w, toY + h, (uint)GLEnum.DepthBufferBit, GLEnum.Nearest);
            gl.BindFramebuffer(GLEnum.ReadFramebuffer, device.BoundFramebuffer);
            gl.BindFramebuffer(GLEnum.DrawFramebuffer, device.BoundFramebuffer);
        }
        renderer.DriverTime(start);
    }

    /// <summary>
    /// Clears a cascade's window of the atlas to the far depth, or the whole atlas (cascade -1, or when every other
    /// window is blank already: a clear of the whole framebuffer is the one a rasteriser does best), and marks what
    /// it cleared blank. The atlas's framebuffer is bound; the scissor is left off.
    /// </summary>
    void ClearWindow(int cascade, int resolution, FrameRenderer renderer)
    {
        var whole = cascade < 0 || width == resolution || OthersBlank();
        device.SetScissor(whole ? null : (cascade * resolution, 0, resolution, resolution));
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        device.Clear(null, true);
        renderer.DriverTime(start);
        device.SetScissor(null);
        for (var c = 0; c < windows.Length; c++)
        {
            if (whole || c == cascade) windows[c].Forget(blank: true);
        }

        bool OthersBlank()
        {
            for (var c = 0; c < windows.Length; c++)
            {
                if (c != cascade && !windows[c].Blank) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// The texels of a cascade's window the casters the last <see cref="DrawCasters"/> chose can have drawn: their
    /// boxes through the (orthographic) view and projection it drew with, two texels wider on every side for the
    /// rasteriser's rounding, clamped to the window.
    /// </summary>
    CascadeWindow.Rect DrawnArea(int resolution) => CascadeWindow.Rect.Covering(drawnMin, drawnMax, resolution, margin: 2);

    /// <summary>
    /// Draws the casters of one cascade: those inside the light's box whose shadow can fall into the slice
    /// of the camera's view the cascade serves (the caster swept away from the light meets the slice) and
    /// that span at least the settings' minimum on the camera's screen. Runs of one mesh draw instanced;
    /// a closed mesh draws its front faces only (the nearest depth toward the light is a front face's
    /// anyway), its mirrored instances apart with the other winding. Of the kinds: the static casters,
    /// the settled ones (each drawn is marked as held by the settled layer numbered epoch), the moving
    /// ones (neither static nor held by the settled layer numbered epoch), or all. Returns the triangles drawn;
    /// the clip-space extent of the chosen casters' boxes is left in drawnMin and drawnMax.
    /// </summary>
    long DrawCasters(FrameRenderer renderer, ReadOnlySpan<FrameRenderer.Candidate> candidates, ReadOnlySpan<int> sorted, in Frustum frustum,
        in Frustum slice, Vector3 lightTravel, in CasterSize size, Matrix4x4 viewProjection, ShaderProgram plain, ShaderProgram instanced, CasterKinds kinds,
        int cascade, int epoch)
    {
        var gl = device.Gl;
        var i = 0;
        long drawn = 0;
        ShaderProgram? bound = null;
        drawnMin = new Vector2(float.PositiveInfinity);
        drawnMax = new Vector2(float.NegativeInfinity);
        while (i < sorted.Length)
        {
            ref readonly var c = ref candidates[sorted[i]];
            var run = 1;
            while (i + run < sorted.Length && candidates[sorted[i + run]].Mesh == c.Mesh) run++;
            var chosenCount = 0;
            if (chosen.Length < run) Array.Resize(ref chosen, Math.Max(run, chosen.Length * 2));
            for (var k = 0; k < run; k++)
            {
                ref readonly var ck = ref candidates[sorted[i + k]];
                var r = ck.Renderer;
                var wanted = kinds switch
                {
                    CasterKinds.Static => r.StaticCaster,
                    CasterKinds.Settled => !r.StaticCaster && r.ShadowTrack.Settled,
                    CasterKinds.Moving => !r.StaticCaster && (epoch == 0 || r.ShadowTrack.HeldBy(cascade) != epoch),
                    _ => true,
                };
                if (!wanted) continue;
                // The kept maps serve every camera placement they hold, so their casters are not limited to this slice.
                if (!frustum.Intersects(ck.Bounds) || size.TooSmall(ck.Bounds)) continue;
                var keptKind = kinds is CasterKinds.Static or CasterKinds.Settled;
                if (!keptKind && !slice.SweptIntersects(ck.Bounds, lightTravel)) continue;
                if (kinds == CasterKinds.Settled) r.ShadowTrack.Hold(cascade, epoch);
                chosen[chosenCount++] = sorted[i + k];
                // The projection is orthographic (w stays 1), so the box's image is the box of its corners' images.
                var clip = Renderer.TransformBounds(ck.Bounds, viewProjection);
                drawnMin = Vector2.Min(drawnMin, new Vector2(clip.Center.X - clip.Extents.X, clip.Center.Y - clip.Extents.Y));
                drawnMax = Vector2.Max(drawnMax, new Vector2(clip.Center.X + clip.Extents.X, clip.Center.Y + clip.Extents.Y));
            }
            if (chosenCount == 0)
            {
                i += run;
                continue;
            }
            var gpu = MeshGpu.Prepare(c.Mesh, device);
            if (gpu is null)
            {
                i += run;
                continue;
            }
            device.BindVertexArray(gpu.Vao);
            var slots = c.Renderer.MaterialSlots;
            var closed = c.Mesh.IsClosed;
            foreach (var cull in closed ? AnyCull : OffOnly)
            {
                var count = 0;
                var single = c.Model;
                for (var k = 0; k < chosenCount; k++)
                {
                    ref readonly var ck = ref candidates[chosen[k]];
                    if (closed && CasterCull(ck) != cull) continue;
                    single = ck.Model;
                    InstanceAttributes.Write(Slot(count++), ck.Model, Matrix4x4.Identity);
                }
                if (count == 0) continue;
                renderer.CountShadowCasters(count);
                device.ApplyState(new RenderState(BlendMode.Off, true, DepthTest.LessEqual, cull, DepthOffset: true));
                var program = count >= 2 ? instanced : plain;
                if (program != bound)
                {
                    device.UseProgram(program.Handle);
                    SetViewProjection(program, viewProjection);
                    bound = program;
                }
                if (count >= 2) InstanceAttributes.Upload(device, instanceData, count);
                else gl.UniformMatrix4(plain.Model, 1, false, (float*)&single);
                for (var s = 0; s < Math.Min(slots.Length, gpu.SubMeshes.Length); s++)
                {
                    if (slots[s] is not { IsDestroyed: false } m || m.Shader is not { IsDestroyed: false, Casts: true } || m.RenderQueue >= 2500) continue;
                    var (start, n, mode) = gpu.SubMeshes[s];
                    if (n == 0 || mode != GLEnum.Triangles) continue;
                    var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    if (count >= 2) gl.DrawElementsInstanced(mode, (uint)n, gpu.IndexType, (void*)(start * gpu.IndexSize), (uint)count);
                    else gl.DrawElements(mode, (uint)n, gpu.IndexType, (void*)(start * gpu.IndexSize));
                    renderer.DriverTime(t0);
                    renderer.CountShadowDraw(n / 3, count);
                    drawn += (long)(n / 3) * count;
                }
            }
            i += run;
        }
        return drawn;

        Span<float> Slot(int k)
        {
            var need = (k + 1) * VertexLayout.InstanceFloats;
            if (instanceData.Length < need) Array.Resize(ref instanceData, instanceData.Length * 2);
            return instanceData.AsSpan(k * VertexLayout.InstanceFloats, VertexLayout.InstanceFloats);
        }
    }

    enum CasterKinds { All, Static, Settled, Moving }

    /// <summary>What the kept map of static casters must show: which of them lie in its box, with their meshes and matrices.</summary>
    static int StaticStamp(ReadOnlySpan<FrameRenderer.Candidate> candidates, ReadOnlySpan<int> sorted, in Frustum frustum, in CasterSize size)
    {
        var hash = new HashCode();
        foreach (var index in sorted)
        {
            ref readonly var c = ref candidates[index];
            if (!c.Renderer.StaticCaster || !frustum.Intersects(c.Bounds) || size.TooSmall(c.Bounds)) continue;
            hash.Add(c.Renderer.Serial);
            hash.Add(c.Mesh.Serial);
            hash.Add(c.Model);
            hash.Add(c.Renderer.ShadowCastingMode);
        }
        return hash.ToHashCode();
    }

    KeptCascade Kept(int cascade, int resolution)
    {
        var k = kept[cascade];
        var pad = resolution / 8;
        var size = resolution + 2 * pad;
        if (k is not null && k.Size == size) return k;
        if (k is null) kept[cascade] = k = new KeptCascade(device);
        k.Allocate(size, pad);
        return k;
    }

    static readonly CullMode[] AnyCull = [CullMode.Back, CullMode.Front, CullMode.Off], OffOnly = [CullMode.Off];

    /// <summary>The faces a caster of a closed mesh leaves out: none when it casts two-sided, else its back faces as its matrix winds them.</summary>
    static CullMode CasterCull(in FrameRenderer.Candidate c) =>
        c.Renderer.ShadowCastingMode == ShadowCastingMode.TwoSided ? CullMode.Off : FrameRenderer.ClosedCull(c.Mesh, c.Model);

    /// <summary>
    /// Whether a renderer that receives shadows lies in the slice: a cascade without one needs no casters.
    /// A box meets the slice unless it lies outside one of the slice's planes or the slice's corners all lie
    /// beyond one face of the box (a wide flat ground box straddles every plane of a slice high above it).
    /// </summary>
    static bool AnyReceiver(ReadOnlySpan<FrameRenderer.Candidate> candidates, in Frustum slice, ReadOnlySpan<Vector3> corners)
    {
        var lo = corners[0];
        var hi = corners[0];
        foreach (var p in corners)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        foreach (ref readonly var c in candidates)
        {
            if (!c.Renderer.ReceiveShadows || c.Renderer.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var min = c.Bounds.Min;
            var max = c.Bounds.Max;
            if (hi.X < min.X || hi.Y < min.Y || hi.Z < min.Z || lo.X > max.X || lo.Y > max.Y || lo.Z > max.Z) continue;
            if (slice.Intersects(c.Bounds)) return true;
        }
        return false;
    }

    /// <summary>The camera's view volume between two depths.</summary>
    static Frustum Slice(Camera camera, float near, float far)
    {
        var projection = camera.Orthographic
            ? Projections.Orthographic(camera.OrthographicSize, camera.Aspect, near, far)
            : Projections.Perspective(camera.FieldOfView, camera.Aspect, near, far);
        return new Frustum(camera.WorldToCameraMatrix * projection);
    }

    /// <summary>How large a caster's box looks on the camera's screen, against the smallest that still casts.</summary>
    readonly struct CasterSize(Camera camera, float minPixels)
    {
        readonly Matrix4x4 view = camera.WorldToCameraMatrix;
        readonly float pixelsPerUnit = camera.PixelRect.Height / (camera.Orthographic
            ? 2f * MathF.Max(1e-6f, camera.OrthographicSize)
            : 2f * MathF.Tan(Maths.Clamp(camera.FieldOfView, 0.01f, 179.9f) * Maths.Deg2Rad * 0.5f));
        readonly bool orthographic = camera.Orthographic;
        readonly float near = MathF.Max(1e-3f, camera.NearClipPlane);

        /// <summary>Whether the box's diameter spans fewer pixels than the minimum at its depth.</summary>
        public bool TooSmall(in Bounds b)
        {
            if (minPixels <= 0f) return false;
            var diameter = 2f * b.Extents.Length();
            var pixels = diameter * pixelsPerUnit;
            if (!orthographic) pixels /= MathF.Max(near, Vector3.Transform(b.Center, view).Z);
            return pixels < minPixels;
        }
    }

    void SetViewProjection(ShaderProgram program, Matrix4x4 viewProjection)
    {
        foreach (var u in program.Properties)
        {
            if (u.Id == ShadowViewProjectionId) device.Gl.UniformMatrix4(u.Location, 1, false, (float*)&viewProjection);
        }
    }

    /// <summary>The sphere around the camera's view between two depths.</summary>
    static (Vector3 Center, float Radius) SliceSphere(Camera camera, float near, float far)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        SliceCorners(camera, near, far, corners);
        var center = Vector3.Zero;
        foreach (var c in corners) center += c;
        center /= 8f;
        var radius = 0f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, center));
        // Rounded up to a sixteenth so the sphere (and the texel size) stays put as the camera turns.
        radius = MathF.Ceiling(radius * 16f) / 16f;
        return (center, MathF.Max(radius, 0.01f));
    }

    /// <summary>The eight corners in the world of the camera's view between two depths.</summary>
    static void SliceCorners(Camera camera, float near, float far, Span<Vector3> corners)
    {
        var toWorld = camera.CameraToWorldMatrix;
        var aspect = camera.Aspect;
        var k = 0;
        foreach (var z in (ReadOnlySpan<float>)[near, far])
        {
            float hx, hy;
            if (camera.Orthographic)
            {
                hy = camera.OrthographicSize;
                hx = hy * aspect;
            }
            else
            {
                var tan = MathF.Tan(camera.FieldOfView * Maths.Deg2Rad * 0.5f);
                hy = tan * z;
                hx = hy * aspect;
            }
            corners[k++] = Vector3.Transform(new Vector3(-hx, -hy, z), toWorld);
            corners[k++] = Vector3.Transform(new Vector3(hx, -hy, z), toWorld);
            corners[k++] = Vector3.Transform(new Vector3(hx, hy, z), toWorld);
            corners[k++] = Vector3.Transform(new Vector3(-hx, hy, z), toWorld);
        }
    }

    void Allocate(int w, int h)
    {
        var gl = device.Gl;
        // New storage: what the windows showed is gone.
        foreach (var window in windows) window.Forget(blank: false);
        DepthTarget(device, ref depth, ref fbo, w, h, GLEnum.Linear);
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureWrapT, (int)GLEnum.ClampToEdge);
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureCompareMode, (int)GLEnum.CompareRefToTexture);
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureCompareFunc, (int)GLEnum.Lequal);
        Statistics.AddTargetBytes((long)w * h * 4 - (long)width * height * 4);
        width = w;
        height = h;
    }

    /// <summary>
    /// (Re)allocates a 24-bit depth texture of w x h with the given filter, left bound on the edit unit,
    /// and makes its depth-only framebuffer the first time.
    /// </summary>
    internal static void DepthTarget(GraphicsDevice device, ref uint texture, ref uint framebuffer, int w, int h, GLEnum filter)
    {
        var gl = device.Gl;
        if (texture == 0) texture = gl.GenTexture();
        device.EditTexture(texture);
        gl.TexImage2D(GLEnum.Texture2D, 0, (int)GLEnum.DepthComponent24, (uint)w, (uint)h, 0, GLEnum.DepthComponent, GLEnum.UnsignedInt, null);
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureMinFilter, (int)filter);
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureMagFilter, (int)filter);
        if (framebuffer != 0) return;
        framebuffer = gl.GenFramebuffer();
        gl.BindFramebuffer(GLEnum.Framebuffer, framebuffer);
        gl.FramebufferTexture2D(GLEnum.Framebuffer, GLEnum.DepthAttachment, GLEnum.Texture2D, texture, 0);
        gl.DrawBuffer(GLEnum.None);
        gl.ReadBuffer(GLEnum.None);
        gl.BindFramebuffer(GLEnum.Framebuffer, device.BoundFramebuffer);
    }

    FrameRenderer.Candidate[] sortedCandidates = [];
    Shader? casterShader;
    Comparison<int>? meshOrder;

    readonly struct MeshOrder(FrameRenderer.Candidate[] candidates) : IComparer<int>
    {
        public int Compare(int a, int b)
        {
            var c = candidates[a].Mesh.Serial.CompareTo(candidates[b].Mesh.Serial);
            return c != 0 ? c : a.CompareTo(b);
        }
    }
}
