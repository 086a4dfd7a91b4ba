using Corvel.Engine;

namespace Corvel.Game.Landscape;

/// <summary>
/// Picks the level of detail of each landscape tile that has two, once a frame before it is drawn: the
/// coarse level (fewer segments on stones, branches and crowns, a thinner meadow) where the main camera
/// shows a map unit across fewer than <see cref="CoarseBelow"/> pixels at the tile's centre, the fine level
/// where it shows more than <see cref="FineAbove"/>, and otherwise the level the tile had, so a tile near
/// the limit does not flicker between them. Both levels are built once with the landscape; a change only
/// swaps the mesh its holder gives the renderer, and a frame without one changes nothing and allocates nothing.
/// </summary>
/// <remarks>
/// At the battles' start cameras (a perspective view of about 17 pixels a unit at the focus, 22 at the
/// nearest tiles) every tile is coarse, so panning there never switches a level; zooming in past about
/// 26 pixels a unit brings the fine level back, tile by tile from the nearest.
/// </remarks>
public sealed class LandscapeDetail : Component
{
    /// <summary>Pixels a map unit below which a tile takes its coarse level.</summary>
    public const float CoarseBelow = 25f;

    /// <summary>Pixels a map unit above which a tile takes its fine level.</summary>
    public const float FineAbove = 27f;

    struct Tile
    {
        public MeshHolder Holder;
        public Mesh Fine, Coarse;
        public Vector3 Centre;
        public bool IsCoarse;
    }

    readonly List<Tile> tiles = [];

    /// <summary>How many tiles have two levels.</summary>
    public int TileCount => tiles.Count;

    /// <summary>How many of them draw their coarse level now.</summary>
    public int CoarseTiles { get; private set; }

    /// <summary>How many times a tile changed its level.</summary>
    public int Switches { get; private set; }

    /// <summary>Takes a tile whose holder shows its fine mesh.</summary>
    internal void Add(MeshHolder holder, Mesh fine, Mesh coarse) =>
        tiles.Add(new Tile { Holder = holder, Fine = fine, Coarse = coarse, Centre = fine.Bounds.Center, IsCoarse = false });

    protected override void OnLateFrame()
    {
        if (Camera.Main is { } camera) Choose(camera);
    }

    /// <summary>Sets each tile's level for the camera (see the class's summary).</summary>
    public void Choose(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var position = camera.Transform.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        var coarseTiles = 0;
        for (var i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            var pixels = PixelsPerUnit(camera, position, forward, t.Centre);
            var coarse = pixels < CoarseBelow || (t.IsCoarse && pixels <= FineAbove);
            if (coarse != t.IsCoarse)
            {
                t.IsCoarse = coarse;
                if (!t.Holder.IsDestroyed) t.Holder.Mesh = coarse ? t.Coarse : t.Fine;
                tiles[i] = t;
                Switches++;
            }
            if (coarse) coarseTiles++;
        }
        CoarseTiles = coarseTiles;
    }

    /// <summary>
    /// How many pixels of the camera's viewport a map unit at the point spans: the viewport's height over the
    /// height of the view there (twice the orthographic size, or the view's height at the point's depth);
    /// without end for a point at or behind a perspective camera.
    /// </summary>
    public static float PixelsPerUnit(Camera camera, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return PixelsPerUnit(camera, camera.Transform.Position, Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation), point);
    }

    static float PixelsPerUnit(Camera camera, Vector3 position, Vector3 forward, Vector3 point)
    {
        var pixels = camera.PixelRect.Height;
        if (camera.Orthographic) return pixels / (2f * MathF.Max(camera.OrthographicSize, 0.0001f));
        var depth = Vector3.Dot(point - position, forward);
        if (depth <= 0f) return float.PositiveInfinity;
        return pixels / (2f * depth * MathF.Tan(camera.FieldOfView * Maths.Deg2Rad * 0.5f));
    }
}
