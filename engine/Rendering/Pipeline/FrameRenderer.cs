using System.Diagnostics;

namespace Corvel.Engine;

/// <summary>
/// Draws cameras on one graphics device. For each camera: gather the renderers on its layers
/// (each readies its geometry for the camera), choose the lights, draw the main light's shadow
/// cascades, cull against the view volume, sort (opaque queues: surfaces others stand on last, so
/// what stands on them hides their pixels before shading; the rest, in slices of depth nearest first
/// when asked, by shader, material and mesh so state changes are few and repeated meshes draw
/// instanced; transparent queues by queue, then back to front), write the per-camera uniform block
/// once and submit.
/// </summary>
internal sealed partial class FrameRenderer
{
    /// <summary>A renderer readied for the current camera.</summary>
    internal struct Candidate
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public Matrix4x4 Model;
        public Bounds Bounds;
        public int Layer;
    }

    /// <summary>One sub-mesh of one renderer with one material.</summary>
    internal struct DrawItem
    {
        public int Candidate;
        public int SubMesh;
        public Material Material;
        public Shader Shader;
        public int Queue;
        public float Depth;
        public int Flags;
        public int LightMask;
        /// <summary>The point lights that reach it, packed (<see cref="PointLightLists"/>).</summary>
        public int PointLights;
        public bool HasBlock;
        /// <summary>
        /// Opaque: where a surface others stand on (<see cref="Shader.DrawsLate"/>) draws in its queue: -1 before the rest,
        /// 1 after it, 0 (and for every other item) in state order (<see cref="LateSurfaces"/>).
        /// </summary>
        public sbyte LateRank;
        /// <summary>Opaque: the coarse slice of the view's depth it lies in, nearest first (see <see cref="OpaqueDepthBuckets"/>).</summary>
        public int Bucket;
        /// <summary>The faces left out: the shader's choice, or for a closed mesh under a shader that culls closed meshes its back faces as the model's matrix turns them.</summary>
        public CullMode Cull;
    }

    readonly GraphicsDevice device;
    readonly FrameUniforms frame;
    readonly ShadowMaps shadows;
    readonly ScreenSurface surface;
    readonly RasterPacing pacing;
    /// <summary>Where the window's cameras draw during <see cref="RenderFrame"/> (0: the window itself).</summary>
    uint screenFramebuffer;
    /// <summary>The size of <see cref="screenFramebuffer"/> while it is not 0: the window's, or smaller at a scene scale.</summary>
    (int Width, int Height) screenSize;
    Candidate[] candidates = new Candidate[256];
    int candidateCount;
    /// <summary>The opaque items, in the pass's order once <see cref="BuildDrawList"/> sorted them (<see cref="OpaqueSort"/>).</summary>
    DrawItem[] opaque = new DrawItem[256], transparent = new DrawItem[64];
    int opaqueCount, transparentCount;
    // How many entries each array held after the last pass: entries a pass no longer fills are cleared (see Forget).
    int candidatesHeld, opaqueHeld, transparentHeld;
    readonly int[] layerLightMask = new int[32];
    readonly PointLightLists pointLists = new();
    readonly List<Light> directional = [], points = [];
    readonly List<Camera> cameraOrder = [];
    Vector3 lightOrigin;
    /// <summary>The shadow lookup of this camera's receivers (none when its shadows are off or nothing casts).</summary>
    ShadowVariant shadowVariant;
    readonly Stopwatch watch = new();
    int drawCalls, instancedCalls, shadowCalls, shadowCasters, visible, culled, cameras;
    long pointLightsShaded;
    long triangles, shadowTriangles, shadowTexelsCopied;
    double cullMs, submitMs;
    long driverTicks;

    public FrameRenderer(GraphicsDevice device)
    {
        this.device = device;
        frame = new FrameUniforms(device);
        shadows = new ShadowMaps(device);
        surface = new ScreenSurface(device);
        pacing = new RasterPacing(() => device.Gl.Flush());
    }

    /// <summary>
    /// The window's cameras draw into a target with the quality settings' anti-aliasing (samples,
    /// edge filter), resolved onto the window after them; off: straight into the window, whose own
    /// framebuffer then decides.
    /// </summary>
    public bool SceneAntiAliasing { get; set; }

    /// <summary>Samples per pixel the window's cameras drew with in the last frame (1: single-sampled, 0: into the window itself).</summary>
    public int SceneSamples => surface.Samples;

    /// <summary>The edge filter ran on the last frame's scene.</summary>
    public bool SceneFiltered => surface.Filtering;

    /// <summary>The size the window's cameras drew at in the last frame: the window's, or smaller at a scene scale (0 x 0: no window camera drew).</summary>
    public (int Width, int Height) SceneSize { get; private set; }

    /// <summary>
    /// When set, the cameras' main passes draw only the materials it accepts; the shadow pass is unchanged.
    /// A measuring aid: what one kind of drawing costs is the frame with it against the frame without.
    /// </summary>
    public Predicate<Material>? DrawFilter { get; set; }

    /// <summary>
    /// Slices of the view's depth the opaque pass draws nearest first, each sorted by state inside (1, the
    /// default: by state alone). A rasteriser rejects a pixel before shading it only when something nearer
    /// was drawn first, but the battles' views from above hardly stack one object over another: FrameBench
    /// --order measured no gain from 4 to a slice an item, only more draw calls (instanced runs split).
    /// Where the ground draws does pay (<see cref="LateSurfaces"/>).
    /// </summary>
    public int OpaqueDepthBuckets { get; set; } = 1;

    /// <summary>
    /// Each draw's shader loops over the point lights whose sphere meets its object's bounds (the default);
    /// off: over every point light its layer allows, as a reference for the picture, which is the same.
    /// </summary>
    internal bool PointLightsPerDraw { get; set; } = true;

    /// <summary>
    /// Where the opaque surfaces others stand on (<see cref="Shader.DrawsLate"/>: a ground) draw in their queue; null (the
    /// default): the device's order, first in a piece of their own on a software rasteriser, else last.
    /// </summary>
    public LateSurfaceOrder? LateSurfaces { get; set; }

    /// <summary>The order <see cref="LateSurfaces"/> gives on this device.</summary>
    internal LateSurfaceOrder EffectiveLateSurfaces => LateSurfaces ?? (device.SoftwareRasterizer ? LateSurfaceOrder.FirstPiece : LateSurfaceOrder.Last);

    public FrameStatistics LastFrame { get; private set; }

    /// <summary>Triangles between the flushes that hand a software rasteriser its work in pieces; null: the device's own choice (none on a GPU).</summary>
    internal long? PacingBudget { get; set; }

    /// <summary>The flushes that pacing made in the last frame.</summary>
    internal int PacedFlushes => pacing.Flushes;

    /// <summary>Draws every enabled camera of the scene (target cameras first, each group by depth).</summary>
    public void RenderFrame(Host host, RenderScene scene, int windowWidth, int windowHeight)
    {
        // A scene nothing drew over or read since the last frame still goes onto the window first.
        ResolveScene();
        ResetCounters();
        pacing.ResetCount();
        pacing.Budget = PacingBudget ?? (device.SoftwareRasterizer ? RasterPacing.SoftwareBudget : 0);
        device.AnisotropyLimit = host.Quality.Anisotropy;
        foreach (var r in scene.Renderers) r.IsVisible = false;
        var list = cameraOrder;
        list.Clear();
        list.AddRange(scene.Cameras);
        // Stable: cameras of equal kind and depth keep the order they were enabled in.
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(list[j], c))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
        device.BindFramebuffer(0, windowWidth, windowHeight);
        device.SetScissor(null);
        var screenDrawn = false;
        foreach (var camera in list)
        {
            if (!camera.IsActiveAndEnabled) continue;
            if (camera.TargetTexture is null && !screenDrawn)
            {
                var quality = host.Quality;
                screenFramebuffer = SceneAntiAliasing ? surface.Begin(windowWidth, windowHeight, quality.AntiAliasing, quality.EdgeFilter, quality.SceneScale) : 0;
                screenSize = screenFramebuffer != 0 ? surface.Size : (windowWidth, windowHeight);
                device.BindFramebuffer(screenFramebuffer, screenSize.Width, screenSize.Height);
                device.SetScissor(null);
                // Whatever the first screen camera leaves uncovered is black, never stale. A camera that clears
                // the whole target to its colour leaves nothing uncovered: a clear here would only be drawn over,
                // and on a software rasteriser it is a pass of its own, handed over when the shadow maps take
                // the target before the camera clears.
                if (!ClearsWholeTarget(camera, windowWidth, windowHeight))
                {
                    device.Clear(Color.Black, true);
                    ScreenClears++;
                }
                screenDrawn = true;
            }
            RenderCamera(camera, host, scene);
        }
        // The scene reaches the window later (ResolveScene): copying or filtering it samples what the
        // rasteriser is still drawing, so the calling thread would wait for it here.
        sceneToResolve = screenFramebuffer != 0 ? (windowWidth, windowHeight) : null;
        screenFramebuffer = 0;
        SceneSize = screenDrawn ? screenSize : (0, 0);
        if (!screenDrawn)
        {
            surface.Idle();
            device.BindFramebuffer(0, windowWidth, windowHeight);
            device.SetScissor(null);
            device.Clear(Color.Black, true);
        }
        device.BindFramebuffer(0, windowWidth, windowHeight);
        Publish();
    }

    /// <summary>
    /// Puts the last frame's scene onto the window (resolving its samples, or through the edge filter) if
    /// it is not there yet. Whatever draws onto the window or reads it after <see cref="RenderFrame"/> calls
    /// this first; until then the calling thread is free for work of its own (the GUI's passes) while a
    /// software rasteriser finishes the scene, which the copy must wait for.
    /// </summary>
    public void ResolveScene()
    {
        if (sceneToResolve is not { } size) return;
        sceneToResolve = null;
        var fbo = device.BoundFramebuffer;
        var viewport = device.Viewport;
        var scissor = device.Scissor;
        surface.End(size.Width, size.Height);
        device.BindFramebuffer(fbo, Math.Max(0, viewport.W), Math.Max(0, viewport.H));
        device.SetViewport(viewport.X, viewport.Y, viewport.W, viewport.H);
        device.SetScissor(scissor);
    }

    (int Width, int Height)? sceneToResolve;

    /// <summary>Times the last frame cleared the window's scene to black before its cameras drew (0 or 1).</summary>
    internal int ScreenClears { get; private set; }

    /// <summary>The camera clears colour and depth of all of a target of that size (its viewport rounded as <see cref="RenderCamera"/> rounds it).</summary>
    static bool ClearsWholeTarget(Camera camera, int width, int height)
    {
        if (camera.ClearFlags != CameraClearFlags.SolidColor || camera.TargetSize != (width, height)) return false;
        var pixels = camera.PixelRect;
        return (int)MathF.Round(pixels.X) == 0 && (int)MathF.Round(pixels.Y) == 0
            && (int)MathF.Round(pixels.Width) == width && (int)MathF.Round(pixels.Height) == height;
    }

    static bool DrawsAfter(Camera a, Camera b)
    {
        var ta = a.TargetTexture is null ? 1 : 0;
        var tb = b.TargetTexture is null ? 1 : 0;
        return ta != tb ? ta > tb : a.Depth > b.Depth;
    }

    void ResetCounters()
    {
        drawCalls = instancedCalls = shadowCalls = shadowCasters = visible = culled = cameras = 0;
        ScreenClears = 0;
        triangles = shadowTriangles = pointLightsShaded = shadowTexelsCopied = 0;
        cullMs = submitMs = 0;
        driverTicks = 0;
    }

    void Publish() => LastFrame = new FrameStatistics(cameras, drawCalls, instancedCalls, shadowCalls, triangles, visible, culled, cullMs, submitMs,
        driverTicks * 1000.0 / Stopwatch.Frequency, shadowTriangles, shadowCasters, pointLightsShaded, shadowTexelsCopied);

    /// <summary>Adds the time since start (a Stopwatch timestamp) to the driver's share.</summary>
    internal void DriverTime(long start) => driverTicks += Stopwatch.GetTimestamp() - start;

    /// <summary>Draws one camera into its target (or the window) now, leaving the framebuffer, viewport and scissor as they were.</summary>
    public void RenderCamera(Camera camera, Host host, RenderScene scene)
    {
        var previousFbo = device.BoundFramebuffer;
        var previousViewport = device.Viewport;
        var previousScissor = device.Scissor;
        if (camera.TargetTexture is { IsDestroyed: true }) return;
        var target = camera.TargetTexture;
        var fbo = target?.DrawFramebuffer(device) ?? screenFramebuffer;
        if (target is not null && fbo == 0) return;
        cameras++;
        var (tw, th) = camera.TargetSize;
        var pixels = camera.PixelRect;
        if (target is null && fbo != 0 && screenSize != (tw, th) && tw > 0 && th > 0)
        {
            // The window's scene drawn smaller (a scene scale): the camera's viewport in the window, scaled to it.
            float sx = (float)screenSize.Width / tw, sy = (float)screenSize.Height / th;
            pixels = Rect.MinMax(pixels.X * sx, pixels.Y * sy, pixels.XMax * sx, pixels.YMax * sy);
            (tw, th) = screenSize;
        }
        int px = (int)MathF.Round(pixels.X), py = (int)MathF.Round(pixels.Y);
        int pw = (int)MathF.Round(pixels.Width), ph = (int)MathF.Round(pixels.Height);
        if (pw <= 0 || ph <= 0) return;

        watch.Restart();
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var viewProjection = view * projection;
        var cameraPosition = camera.Transform.Position;
        var cameraForward = camera.Transform.Forward;
        Gather(camera, scene);
        ChooseLights(scene, cameraPosition);
        var shadowLight = directional.Count > 0 && EffectiveShadows(host, directional[0]) != LightShadows.None ? directional[0] : null;
        frame.Clear();
        var shadowsOn = false;
        cullMs += watch.Elapsed.TotalMilliseconds;
        shadowVariant = ShadowVariant.None;
        if (shadowLight is not null)
        {
            watch.Restart();
            var kind = EffectiveShadows(host, shadowLight);
            // The shadow map is a target of its own: its pieces start with it.
            pacing.Restart();
            shadowsOn = shadows.Render(this, camera, shadowLight, kind, host.Quality.Shadows, frame);
            // The casters go to the rasteriser now, to be drawn while the view's draws are culled, sorted and set up.
            pacing.EndPiece();
            if (shadowsOn) shadowVariant = VariantOf(kind, host.Quality.Shadows.SoftFilter);
            submitMs += watch.Elapsed.TotalMilliseconds;
        }
        watch.Restart();
        BuildDrawList(camera, viewProjection, view, shadowsOn);
        FillFrame(camera, host, scene, view, projection, viewProjection, cameraPosition, cameraForward, tw, th);
        cullMs += watch.Elapsed.TotalMilliseconds;

        watch.Restart();
        frame.Upload();
        shadows.BindForSampling();
        device.BindFramebuffer(fbo, tw, th);
        device.SetViewport(px, py, pw, ph);
        var full = px == 0 && py == 0 && pw == tw && ph == th;
        device.SetScissor(full ? null : (px, py, pw, ph));
        var clearStart = Stopwatch.GetTimestamp();
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                device.Clear(camera.BackgroundColor, true);
                break;
            case CameraClearFlags.Depth:
                device.Clear(null, true);
                break;
        }
        DriverTime(clearStart);
        pacing.Restart();
        SubmitOpaque();
        SubmitTransparent();
        // The camera's last piece goes to the rasteriser now: what comes next (the interface's passes, built on this
        // thread, or a camera drawing over the same target) could leave it unflushed until the frame is presented.
        pacing.EndPiece();
        device.SetScissor(null);
        target?.Resolve(device);
        submitMs += watch.Elapsed.TotalMilliseconds;

        device.BindFramebuffer(previousFbo, Math.Max(0, previousViewport.W), Math.Max(0, previousViewport.H));
        device.SetViewport(previousViewport.X, previousViewport.Y, previousViewport.W, previousViewport.H);
        device.SetScissor(previousScissor);
        Publish();
    }

    internal ReadOnlySpan<Candidate> Candidates => candidates.AsSpan(0, candidateCount);
    internal Candidate[] CandidateArray => candidates;
    /// <summary>Counts one shadow draw call of triangles (each drawn instances times).</summary>
    internal void CountShadowDraw(long triangleCount, int instances)
    {
        shadowCalls++;
        shadowTriangles += triangleCount * instances;
        pacing.Submitted(triangleCount * instances);
    }

    internal void CountShadowCasters(int n) => shadowCasters += n;

    internal void CountShadowCopy(long texels) => shadowTexelsCopied += texels;

    void Gather(Camera camera, RenderScene scene)
    {
        candidateCount = 0;
        var mask = camera.CullingMask;
        var renderers = scene.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var layer = r.SceneObject.Layer & 31;
            if ((mask & (1 << layer)) == 0) continue;
            if (!r.Prepare(camera, out var mesh, out var model) || mesh is null) continue;
            if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
            ref var c = ref candidates[candidateCount++];
            c.Renderer = r;
            c.Mesh = mesh;
            c.Model = model;
            c.Bounds = Renderer.TransformBounds(mesh.Bounds, model);
            c.Layer = layer;
        }
        Forget(candidates, candidateCount, ref candidatesHeld);
    }

    /// <summary>
    /// Clears the entries past count that an earlier pass filled: the arrays are kept from frame to frame, and
    /// without this the renderers, meshes and materials of a scene that had more of them (the first battle,
    /// after the player has left it) stay reachable from the stale entries for as long as the window lives.
    /// </summary>
    internal static void Forget<T>(T[] items, int count, ref int held)
    {
        if (held > count) Array.Clear(items, count, Math.Min(held, items.Length) - count);
        held = count;
    }

    void ChooseLights(RenderScene scene, Vector3 cameraPosition)
    {
        directional.Clear();
        points.Clear();
        foreach (var l in scene.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            (l.Type == LightType.Directional ? directional : points).Add(l);
        }
        // The brightest directional light with shadows comes first: it is the one that casts them.
        directional.Sort(static (a, b) =>
        {
            var sa = a.Shadows != LightShadows.None ? 1 : 0;
            var sb = b.Shadows != LightShadows.None ? 1 : 0;
            if (sa != sb) return sb.CompareTo(sa);
            return (b.Intensity * b.Color.MaxChannel).CompareTo(a.Intensity * a.Color.MaxChannel);
        });
        if (directional.Count > ShaderPrelude.MaxDirectionalLights) directional.RemoveRange(ShaderPrelude.MaxDirectionalLights, directional.Count - ShaderPrelude.MaxDirectionalLights);
        lightOrigin = cameraPosition;
        points.Sort(nearestFirst ??= (a, b) => Reach(a).CompareTo(Reach(b)));
        if (points.Count > ShaderPrelude.MaxPointLights) points.RemoveRange(ShaderPrelude.MaxPointLights, points.Count - ShaderPrelude.MaxPointLights);
        for (var layer = 0; layer < 32; layer++)
        {
            var bits = 0;
            for (var i = 0; i < directional.Count; i++)
            {
                if ((directional[i].CullingMask & (1 << layer)) != 0) bits |= 1 << i;
            }
            for (var i = 0; i < points.Count; i++)
            {
                if ((points[i].CullingMask & (1 << layer)) != 0) bits |= 1 << (4 + i);
            }
            layerLightMask[layer] = bits;
        }
        pointLists.Set(points);
    }

    Comparison<Light>? nearestFirst;

    float Reach(Light l) => Vector3.Distance(l.Transform.Position, lightOrigin) - l.Range;

    /// <summary>The receivers' lookup for the shadows drawn: one tap for hard ones, the level's filter for soft ones.</summary>
    static ShadowVariant VariantOf(LightShadows kind, SoftShadowFilter filter) =>
        kind != LightShadows.Soft ? ShadowVariant.Hard : filter switch
        {
            SoftShadowFilter.FourTaps => ShadowVariant.SoftFourTaps,
            SoftShadowFilter.OneTap => ShadowVariant.Hard,
            _ => ShadowVariant.Soft,
        };

    static LightShadows EffectiveShadows(Host host, Light light)
    {
        var mode = host.Quality.Shadows.Mode;
        if (mode == ShadowMode.Disabled || light.Shadows == LightShadows.None) return LightShadows.None;
        return mode == ShadowMode.HardOnly ? LightShadows.Hard : light.Shadows;
    }

    void BuildDrawList(Camera camera, in Matrix4x4 viewProjection, in Matrix4x4 view, bool shadowsOn)
    {
        opaqueCount = transparentCount = 0;
        var frustum = new Frustum(viewProjection);
        var lateRank = EffectiveLateSurfaces switch
        {
            LateSurfaceOrder.FirstPiece => (sbyte)-1,
            LateSurfaceOrder.Last => (sbyte)1,
            _ => (sbyte)0,
        };
        for (var i = 0; i < candidateCount; i++)
        {
            ref var c = ref candidates[i];
            if (!frustum.Intersects(c.Bounds))
            {
                culled++;
                continue;
            }
            var r = c.Renderer;
            if (r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var slots = r.MaterialSlots;
            var subMeshes = c.Mesh.SubMeshCount;
            var n = Math.Min(slots.Length, subMeshes);
            var any = false;
            var depth = Vector3.Transform(c.Bounds.Center, view).Z;
            var flags = shadowsOn && r.ReceiveShadows ? 1 : 0;
            var closedCull = (CullMode?)null;
            var pointLights = pointLists.For(c.Bounds, layerLightMask[c.Layer] >> 4, !PointLightsPerDraw);
            for (var s = 0; s < n; s++)
            {
                var m = slots[s];
                if (m is null || m.IsDestroyed || m.Shader is not { IsDestroyed: false } shader) continue;
                if (DrawFilter is { } filter && !filter(m)) continue;
                var cull = shader.State.Cull;
                if (shader.CullsClosedMeshes && m.RenderQueue < 2500)
                {
                    closedCull ??= ClosedCull(c.Mesh, c.Model);
                    cull = closedCull.Value;
                }
                var item = new DrawItem
                {
                    Candidate = i,
                    SubMesh = s,
                    Material = m,
                    Shader = shader,
                    Queue = m.RenderQueue,
                    Depth = depth,
                    Flags = flags,
                    LightMask = layerLightMask[c.Layer],
                    PointLights = pointLights,
                    HasBlock = r.BlockValuesFor(s) is not null,
                    LateRank = shader.DrawsLate ? lateRank : (sbyte)0,
                    Cull = cull,
                };
                if (item.Queue < 2500)
                {
                    if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
                    opaque[opaqueCount++] = item;
                }
                else
                {
                    if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                    transparent[transparentCount++] = item;
                }
                any = true;
            }
            if (any)
            {
                visible++;
                r.IsVisible = true;
            }
        }
        Forget(opaque, opaqueCount, ref opaqueHeld);
        Forget(transparent, transparentCount, ref transparentHeld);
        AssignDepthBuckets(opaque.AsSpan(0, opaqueCount), OpaqueDepthBuckets);
        opaqueSort.Sort(ref opaque, opaqueCount, candidates);
        // Through a delegate made once: a comparer object given to a sort is boxed and wrapped anew every call.
        transparent.AsSpan(0, transparentCount).Sort(transparentOrder ??= (a, b) => new TransparentOrder(candidates).Compare(a, b));
    }

    /// <summary>
    /// Puts each opaque item in one of the count slices of the depth range the items that are not late surfaces
    /// drawn first or last span, nearest first; those, and all items when there is a single slice, get 0.
    /// </summary>
    internal static void AssignDepthBuckets(Span<DrawItem> items, int count)
    {
        float near = float.MaxValue, far = float.MinValue;
        foreach (ref var item in items)
        {
            item.Bucket = 0;
            if (item.LateRank != 0) continue;
            near = MathF.Min(near, item.Depth);
            far = MathF.Max(far, item.Depth);
        }
        if (count <= 1 || !(far > near)) return;
        var scale = count / (far - near);
        foreach (ref var item in items)
        {
            if (item.LateRank == 0) item.Bucket = Math.Min(count - 1, (int)((item.Depth - near) * scale));
        }
    }

    /// <summary>
    /// The faces a closed mesh need not draw under the model's matrix: its back faces, which a mirroring
    /// matrix turns into front ones by winding; nothing for an open mesh.
    /// </summary>
    internal static CullMode ClosedCull(Mesh mesh, in Matrix4x4 model) =>
        !mesh.IsClosed ? CullMode.Off : model.GetDeterminant() < 0f ? CullMode.Front : CullMode.Back;

    readonly OpaqueSort opaqueSort = new();
    Comparison<DrawItem>? transparentOrder;

    readonly struct TransparentOrder(Candidate[] candidates) : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
            var ra = candidates[a.Candidate].Renderer;
            var rb = candidates[b.Candidate].Renderer;
            if (ra.SortingOrder != rb.SortingOrder) return ra.SortingOrder.CompareTo(rb.SortingOrder);
            if (ra != rb) return ra.Serial.CompareTo(rb.Serial);
            return a.SubMesh.CompareTo(b.SubMesh);
        }
    }

    void FillFrame(Camera camera, Host host, RenderScene scene, in Matrix4x4 view, in Matrix4x4 projection, in Matrix4x4 viewProjection,
        Vector3 cameraPosition, Vector3 cameraForward, int width, int height)
    {
        frame.Set(FrameUniforms.View, view);
        frame.Set(FrameUniforms.Projection, projection);
        frame.Set(FrameUniforms.ViewProjection, viewProjection);
        frame.Set(FrameUniforms.CameraPosition, cameraPosition, camera.Orthographic ? 1f : 0f);
        frame.Set(FrameUniforms.CameraForward, cameraForward, 0f);
        var t = host.Time.EngineTime;
        frame.Set(FrameUniforms.Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
        frame.Set(FrameUniforms.ScreenParams, new Vector4(width, height, 1f / Math.Max(1, width), 1f / Math.Max(1, height)));
        var s = scene.Settings;
        var ambient = s.AmbientLight * s.AmbientIntensity;
        frame.Set(FrameUniforms.Ambient, new Vector4(ambient.R, ambient.G, ambient.B, 1f));
        frame.Set(FrameUniforms.FogColor, s.FogColor.ToVector4());
        var fogMode = !s.Fog ? 0f : s.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        frame.Set(FrameUniforms.FogParams, new Vector4(fogMode, s.FogDensity, s.FogStart, s.FogEnd));
        frame.Set(FrameUniforms.LightCounts, new Vector4(directional.Count, points.Count, 0f, 0f));
        for (var i = 0; i < directional.Count; i++)
        {
            var l = directional[i];
            frame.Set(FrameUniforms.DirLightDirection + i * 4, l.DirectionToLight, 0f);
            var c = l.Color * l.Intensity;
            frame.Set(FrameUniforms.DirLightColor + i * 4, new Vector4(c.R, c.G, c.B, 1f));
        }
        for (var i = 0; i < points.Count; i++)
        {
            var l = points[i];
            frame.Set(FrameUniforms.PointLightPosition + i * 4, l.Transform.Position, PointLightLists.Range(l));
            var c = l.Color * l.Intensity;
            frame.Set(FrameUniforms.PointLightColor + i * 4, new Vector4(c.R, c.G, c.B, 1f));
        }
    }
}

/// <summary>Where the opaque pass draws the surfaces others stand on (shaders marked "@late on": a ground) in their queue.</summary>
public enum LateSurfaceOrder
{
    /// <summary>
    /// After the rest of their queue: what stands on them was drawn first, so its depth hides their covered pixels before
    /// they are shaded (a GPU's order).
    /// </summary>
    Last,

    /// <summary>
    /// Before the rest of their queue, handed to the rasteriser as a piece of their own (a software rasteriser's order):
    /// its threads shade the ground, most of the frame's pixels, while the driver's thread still sets up what stands on
    /// it, instead of idling until the models are submitted and shading the ground after them. What stands on the
    /// ground is shaded over it (about a tenth of the screen more), and the picture is the same.
    /// </summary>
    FirstPiece,

    /// <summary>In state order with the rest of their queue (a measuring aid).</summary>
    StateOrder,
}
