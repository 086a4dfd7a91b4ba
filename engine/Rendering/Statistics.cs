namespace Corvel.Engine;

/// <summary>
/// The renderer's memory figures: live meshes, textures and render targets (assets made and not
/// yet destroyed) and the bytes of GPU memory the layer allocated for them (vertex and index
/// buffers, texture levels, render-target colour, depth and multisample storage). Driver-internal
/// copies are not counted. <see cref="Materials"/> counts the live materials (made and not yet
/// destroyed), which hold no GPU memory of their own.
/// </summary>
public readonly record struct GraphicsMemory(
    int Meshes, int Textures, int RenderTargets, long MeshBytes, long TextureBytes, long RenderTargetBytes, int Materials = 0)
{
    public long TotalBytes => MeshBytes + TextureBytes + RenderTargetBytes;
}

/// <summary>
/// What the last frame drew, and what it cost on the CPU inside the renderer: culling and
/// sorting, then submission (uniform and buffer uploads, state changes and the draw calls);
/// <see cref="DriverMilliseconds"/> is the part spent inside the driver's clear and draw calls
/// (on a software renderer these run the vertex stage), so <see cref="LayerMilliseconds"/> is
/// the layer's own cost. <see cref="DrawCalls"/> and <see cref="Triangles"/> count the camera passes;
/// <see cref="ShadowDrawCalls"/>, <see cref="ShadowTriangles"/> and <see cref="ShadowCasters"/> the shadow
/// maps' cascades (a caster drawn into two cascades counts twice). <see cref="PointLightsShaded"/> adds up,
/// over the objects the camera passes drew with a lit shader (each instance once), the point lights
/// its shader's lighting loop ran over: the lights whose reach meets the object. <see cref="ShadowTexelsCopied"/>
/// counts the depth texels the shadow maps copied from one map to another (the cascades' windows restored from
/// their kept maps, a kept map's static layer under its settled one).
/// </summary>
public readonly record struct FrameStatistics(
    int Cameras, int DrawCalls, int InstancedDrawCalls, int ShadowDrawCalls, long Triangles, int VisibleRenderers,
    int CulledRenderers, double CullAndSortMilliseconds, double SubmitMilliseconds, double DriverMilliseconds,
    long ShadowTriangles = 0, int ShadowCasters = 0, long PointLightsShaded = 0, long ShadowTexelsCopied = 0)
{
    /// <summary>Everything the renderer spent on the CPU, the driver's draw calls included.</summary>
    public double RendererMilliseconds => CullAndSortMilliseconds + SubmitMilliseconds;

    /// <summary>The layer's own CPU time: culling, sorting, uniform and buffer uploads and state, without the driver's draw calls.</summary>
    public double LayerMilliseconds => RendererMilliseconds - DriverMilliseconds;
}

internal static class Statistics
{
    static int meshes, textures, targets, materials;
    static long meshBytes, textureBytes, targetBytes;

    public static void MeshCreated() => Interlocked.Increment(ref meshes);
    public static void MeshDestroyed() => Interlocked.Decrement(ref meshes);
    public static void TextureCreated() => Interlocked.Increment(ref textures);
    public static void TextureDestroyed() => Interlocked.Decrement(ref textures);
    public static void TargetCreated() => Interlocked.Increment(ref targets);
    public static void TargetDestroyed() => Interlocked.Decrement(ref targets);
    public static void MaterialCreated() => Interlocked.Increment(ref materials);
    public static void MaterialDestroyed() => Interlocked.Decrement(ref materials);
    public static void AddMeshBytes(long n) => Interlocked.Add(ref meshBytes, n);
    public static void AddTextureBytes(long n) => Interlocked.Add(ref textureBytes, n);
    public static void AddTargetBytes(long n) => Interlocked.Add(ref targetBytes, n);

    public static GraphicsMemory Snapshot() => new(
        Volatile.Read(ref meshes), Volatile.Read(ref textures), Volatile.Read(ref targets),
        Interlocked.Read(ref meshBytes), Interlocked.Read(ref textureBytes), Interlocked.Read(ref targetBytes),
        Volatile.Read(ref materials));
}
