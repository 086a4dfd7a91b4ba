namespace Corvel.Engine;

/// <summary>How a shader's output meets what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Opaque: the output replaces the pixel.</summary>
    Off,
    /// <summary>Alpha blending: src·a + dst·(1 − a).</summary>
    Alpha,
    /// <summary>Additive light: src·a + dst.</summary>
    Additive,
    /// <summary>Premultiplied alpha: src + dst·(1 − a).</summary>
    Premultiplied,
    /// <summary>Multiplies the pixel by the output colour.</summary>
    Multiply,
    /// <summary>Pure addition: src + dst.</summary>
    AddOne,
}

/// <summary>Which faces are not drawn. A face is its front when its normal (p1 − p0) × (p2 − p0) points at the viewer.</summary>
public enum CullMode { Back, Front, Off }

public enum DepthTest { LessEqual, Less, Always, Equal, GreaterEqual, Greater }

/// <summary>The fixed-function state a draw needs; compared as a whole to skip redundant GL calls.</summary>
internal readonly record struct RenderState(BlendMode Blend, bool DepthWrite, DepthTest DepthTest, CullMode Cull, bool DepthOffset = false)
{
    public static readonly RenderState Opaque = new(BlendMode.Off, true, DepthTest.LessEqual, CullMode.Back);
    public static readonly RenderState Overlay = new(BlendMode.Alpha, false, DepthTest.Always, CullMode.Off);
}
