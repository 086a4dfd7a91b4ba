using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The fog-of-war veil over the battlefield: one texel per map cell on a texture stretched over the map and a
/// 29-cell border, clear where the player sees, light over explored ground and heavy over unexplored ground
/// (the border beyond the map as <see cref="FogVeilTexels"/> carries the edge on).
/// It owns the texture, material, mesh and colour array, and refills the texture only when the fog can have changed;
/// each refill cuts the mesh down to the cells the veil can darken (<see cref="FogVeilCover"/>), and the veil is not
/// drawn at all while it is clear everywhere.
/// </summary>
public sealed class FogOverlay
{
    public const int Border = 29;
    public const int TextureSize = Navigation.Size + 2 * Border;
    public const float Height = 4.5f;
    public const float SeenAlpha = 0f;
    public const float ExploredAlpha = 0.2f;
    public const float UnexploredAlpha = 0.52f;
    static readonly Color Tint = new(0.065f, 0.115f, 0.14f);

    Mesh? mesh;
    Color32[]? colors;
    Texture2D? texture;
    Material? material;
    MeshRenderer? renderer;
    FogVeilCover? cover;
    readonly FogVeilTexels texels = new(Border);
    int lastTick = -1;
    bool lastRevealMap;

    /// <summary>How many times the texture has been filled and uploaded.</summary>
    public int Uploads { get; private set; }

    /// <summary>The veil's texture (one texel per cell, border included), once built.</summary>
    public Texture2D? Texture => texture;

    /// <summary>Creates the texture, material and mesh, and a child of the parent by that name drawing them.</summary>
    public void Build(SceneObject parent, string name)
    {
        texture = new Texture2D(TextureSize, TextureSize, TextureFormat.RGBA32, mipChain: false, name: "Tactical fog")
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        material = new Material(Shader.Find("Sprites/Default")!, "Tactical fog")
        {
            MainTexture = texture,
            RenderQueue = 3100,
        };
        mesh = BuildMesh();
        mesh.MarkDynamic();
        cover = new FogVeilCover(mesh, TextureSize, Border, Height);
        SceneObject veil = parent.CreateChild(name);
        veil.AddComponent<MeshHolder>().Mesh = mesh;
        renderer = veil.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        colors = new Color32[TextureSize * TextureSize];
        lastTick = -1;
    }

    /// <summary>
    /// A 4 × 4 grid at the veil's height with lines at −29, 0, 144 and 173 on both axes, so one world unit
    /// maps to one texel over the map and its border: the whole veil, which is also what the veil's mesh is
    /// while no cell is clear.
    /// </summary>
    public static Mesh BuildMesh()
    {
        var vertices = new Vector3[16];
        var uv = new Vector2[16];
        var triangles = new int[54];
        FogVeilCover.WriteGrid(TextureSize, Border, Height, vertices, uv, triangles);
        var built = new Mesh("Tactical fog");
        built.SetVertices(vertices);
        built.SetUVs(0, uv);
        built.SetTriangles(triangles, 0);
        built.RecalculateNormals();
        return built;
    }

    /// <summary>
    /// Refills and uploads the texture, and rebuilds the mesh over the cells it tints, once per fog update of the
    /// world, and at once when the reveal switch flips.
    /// </summary>
    public void Sync(World world)
    {
        if (world.SkipFogTest || texture is null || colors is null || cover is null || renderer is null) return;
        if (lastTick >= 0 && world.Tick / World.FogInterval == lastTick / World.FogInterval && world.RevealMap == lastRevealMap) return;
        var seen = Color32.From(Tint.WithAlpha(SeenAlpha));
        var known = Color32.From(Tint.WithAlpha(ExploredAlpha));
        var hidden = Color32.From(Tint.WithAlpha(UnexploredAlpha));
        texels.Fill(world.Visible[0], world.Explored, colors, seen, known, hidden);
        texture.SetPixels32(colors);
        texture.Apply(updateMipmaps: false);
        renderer.Enabled = cover.Rebuild(colors) > 0;
        lastTick = world.Tick;
        lastRevealMap = world.RevealMap;
        Uploads++;
    }

    /// <summary>Destroys the texture, material and mesh (the veil's object goes with its parent).</summary>
    public void DestroyAssets()
    {
        texture?.Destroy();
        material?.Destroy();
        mesh?.Destroy();
        texture = null;
        material = null;
        mesh = null;
        cover = null;
        renderer = null;
    }
}
