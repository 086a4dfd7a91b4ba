using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Landscape;

/// <summary>
/// Picks the level of detail of each landscape tile that has two, once a frame before it is drawn: the
/// coarse level (no strata and fewer rings on low stones, none of the faces a ridge's stones bury in each
/// other, three-sided branches, crowns and pine tiers without their undersides and with half the leaves,
/// tufts of two wider blades, flowers a pentagon of their petals' area) where the main camera's
/// view is more than <see cref="CoarseAbove"/> map units high at the distance of the tile's centre, the
/// fine level where it is less than <see cref="FineBelow"/>, and otherwise the level the tile had, so that
/// a tile near the limit does not flicker between them. The measure is the view's, not the window's: a
/// larger window shows the same levels. Both levels are built once with the landscape; a change only swaps
/// the mesh its holder gives the renderer, and a frame without one changes nothing and allocates nothing.
/// </summary>
/// <remarks>
/// The battle camera's view is twice its zoom high at its focus: at the start cameras (zoom 21, tilted by
/// 60 degrees) from about 32 units at the nearest tiles in view to 51 at the farthest, so every tile is
/// coarse and panning there never switches one; the fixed camera's default zoom of 18 shows 36. Zooming in
/// below about 17 brings the fine level back, tile by tile from the nearest, and below about 13 to the
/// tiles at the focus. At 1280 × 720 the limits are about 25 to 27 pixels a map unit, where a grass
/// blade is a pixel or two wide.
/// </remarks>
public sealed class LandscapeDetail : Component
{
    /// <summary>View height in map units at a tile above which it takes its coarse level: the models' limit, so that both change together.</summary>
    public const float CoarseAbove = ModelDetail.CoarseAbove;

    /// <summary>View height in map units at a tile below which it takes its fine level: the models' limit.</summary>
    public const float FineBelow = ModelDetail.FineBelow;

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
        var tanHalfFov = TanHalfFov(camera);
        var coarseTiles = 0;
        for (var i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            var height = ViewHeight(camera, position, tanHalfFov, t.Centre);
            var coarse = height > CoarseAbove || (t.IsCoarse && height >= FineBelow);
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
    /// How many map units high the camera's view is at the point: twice the orthographic size, or the
    /// height of the perspective view at the point's distance from the camera (the distance rather than the
    /// depth, so that tiles below and behind a tilted camera, out of its view, count as far as they are).
    /// </summary>
    public static float ViewHeight(Camera camera, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return ViewHeight(camera, camera.Transform.Position, TanHalfFov(camera), point);
    }

    static float TanHalfFov(Camera camera) => MathF.Tan(camera.FieldOfView * Maths.Deg2Rad * 0.5f);

    static float ViewHeight(Camera camera, Vector3 position, float tanHalfFov, Vector3 point) =>
        camera.Orthographic ? 2f * camera.OrthographicSize : 2f * Vector3.Distance(point, position) * tanHalfFov;
}
