using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// One cascade's kept depth maps: the cascade's texels with a border of an eighth of its width on every
/// side, so the camera can pan that far before they are redrawn, and a depth range with room on both sides.
/// Two layers on that placement: the static casters' (the landscape: redrawn only when the placement or
/// those casters change), and on top of a copy of it the settled casters' (renderers that stood still for a
/// while: redrawn when one of them moves, goes or changes, or when enough newly settled ones wait to be
/// taken in). The cascade's window of the shadow atlas shows the top layer from the offset it needs
/// (<see cref="CascadeWindow"/>); <see cref="Revision"/> tells a copy made from the top layer whether it still matches it.
/// </summary>
internal sealed class KeptCascade(GraphicsDevice device)
{
    public uint Fbo, Depth;
    public int Size, Pad;
    public bool Drawn;
    public int Stamp;
    public float MinZ, MaxZ;
    Quaternion rotation;
    float texel;
    long cx, cy;

    /// <summary>The settled layer's map: the static layer with the settled casters drawn over it (made when first needed).</summary>
    public uint SettledFbo, SettledDepth;
    int settledSize;

    /// <summary>The draw of the settled layer its members are marked with (0: none yet).</summary>
    public int Epoch;

    /// <summary>Casters in the settled layer, and their triangles (0: the settled layer holds nothing and the static layer is the top one).</summary>
    public int Members, MemberTriangles;

    /// <summary>
    /// Moves on whenever what the top layer shows may change: a new placement or storage, either layer redrawn.
    /// A copy of the top layer made at one revision still matches it while the revision stays.
    /// </summary>
    public int Revision { get; private set; }

    /// <summary>The top layer's texture and framebuffer: the one the cascade copies from.</summary>
    public (uint Depth, uint Fbo) Top => Members > 0 ? (SettledDepth, SettledFbo) : (Depth, Fbo);

    /// <summary>Whether the placement still serves a cascade centred on texel (ix, iy) needing the depth range.</summary>
    public bool Holds(Quaternion lightRotation, float cascadeTexel, long ix, long iy, float minZ, float maxZ) =>
        Drawn && rotation == lightRotation && texel == cascadeTexel && Math.Abs(ix - cx) <= Pad && Math.Abs(iy - cy) <= Pad
        && minZ >= MinZ && maxZ <= MaxZ;

    public void Place(Quaternion lightRotation, float cascadeTexel, long ix, long iy, float minZ, float maxZ)
    {
        rotation = lightRotation;
        texel = cascadeTexel;
        cx = ix;
        cy = iy;
        MinZ = minZ;
        MaxZ = maxZ;
        Drawn = false;
        Revision++;
    }

    /// <summary>The static layer was drawn anew with the static casters the stamp stands for.</summary>
    public void StaticLayerDrawn(int stamp)
    {
        Drawn = true;
        Stamp = stamp;
        Revision++;
    }

    /// <summary>The settled layer is drawn anew, its members to be marked with the epoch; until they are counted it holds none.</summary>
    public void BeginSettledLayer(int epoch)
    {
        Epoch = epoch;
        Members = MemberTriangles = 0;
        Revision++;
    }

    /// <summary>The light's view and projection over the whole kept map, on the same texel grid as the cascade's.</summary>
    public Matrix4x4 ViewProjection(Matrix4x4 fromLightSpace, Matrix4x4 toLightSpace)
    {
        var half = texel * Size * 0.5f;
        var view = Matrix4x4.CreateTranslation(-Vector3.Transform(new Vector3(cx * texel, cy * texel, 0f), fromLightSpace)) * toLightSpace;
        return view * Projections.OrthographicOffCenter(-half, half, -half, half, MinZ, MaxZ);
    }

    /// <summary>The bottom left texel of the window a cascade centred on texel (ix, iy) copies.</summary>
    public (int X, int Y) Offset(long ix, long iy) => ((int)(ix - cx) + Pad, (int)(iy - cy) + Pad);

    public void Allocate(int size, int pad)
    {
        ShadowMaps.DepthTarget(device, ref Depth, ref Fbo, size, size, GLEnum.Nearest);
        Statistics.AddTargetBytes((long)size * size * 4 - (long)Size * Size * 4);
        Size = size;
        Pad = pad;
        Drawn = false;
        Members = MemberTriangles = 0;
        Revision++;
    }

    /// <summary>Makes the settled layer's map the kept map's size (once, and again after the size changed).</summary>
    public void AllocateSettled()
    {
        if (settledSize == Size) return;
        ShadowMaps.DepthTarget(device, ref SettledDepth, ref SettledFbo, Size, Size, GLEnum.Nearest);
        Statistics.AddTargetBytes((long)Size * Size * 4 - (long)settledSize * settledSize * 4);
        settledSize = Size;
        Revision++;
    }

    public void Delete()
    {
        device.Gl.DeleteTexture(Depth);
        device.Gl.DeleteFramebuffer(Fbo);
        if (SettledDepth != 0) device.Gl.DeleteTexture(SettledDepth);
        if (SettledFbo != 0) device.Gl.DeleteFramebuffer(SettledFbo);
    }
}
