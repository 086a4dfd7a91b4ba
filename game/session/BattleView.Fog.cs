using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The fog-of-war veil: one texel per map cell on a texture stretched over the battlefield and a 29-cell
/// border, clear where the player sees, light over explored ground and heavy over unexplored ground.
/// </summary>
public sealed partial class BattleView
{
    public const int FogBorder = 29;
    public const int FogTextureSize = Navigation.Size + 2 * FogBorder;
    public const float FogHeight = 4.5f;
    public const float FogSeenAlpha = 0f;
    public const float FogExploredAlpha = 0.2f;
    public const float FogUnexploredAlpha = 0.52f;
    static readonly Color FogTint = new(0.065f, 0.115f, 0.14f);

    /// <summary>How many times the veil's texture has been filled and uploaded.</summary>
    public int FogUploads { get; private set; }

    /// <summary>The veil's texture (one texel per cell, border included).</summary>
    public Texture2D? FogTexture => fogTexture;

    /// <summary>Creates the veil's texture, material, mesh and its object.</summary>
    public void BuildFog()
    {
        fogTexture = new Texture2D(FogTextureSize, FogTextureSize, TextureFormat.RGBA32, mipChain: false, name: "Tactical fog")
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        fogMaterial = new Material(Shader.Find("Sprites/Default")!, "Tactical fog")
        {
            MainTexture = fogTexture,
            RenderQueue = 3100,
        };
        fogMesh = BuildFogMesh();
        SceneObject veil = SceneObject.CreateChild(FogName);
        veil.AddComponent<MeshHolder>().Mesh = fogMesh;
        MeshRenderer renderer = veil.AddComponent<MeshRenderer>();
        renderer.Material = fogMaterial;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        fogColors = new Color32[FogTextureSize * FogTextureSize];
        lastFogTick = -1;
    }

    /// <summary>
    /// A 4 × 4 grid at the veil's height with lines at −29, 0, 144 and 173 on both axes, so one world unit
    /// maps to one texel over the map and its border.
    /// </summary>
    public static Mesh BuildFogMesh()
    {
        float[] lines = { -FogBorder, 0f, Navigation.Size, Navigation.Size + FogBorder };
        float[] uvs = { 0f, FogBorder / (float)FogTextureSize, (Navigation.Size + FogBorder) / (float)FogTextureSize, 1f };
        var vertices = new Vector3[16];
        var uv = new Vector2[16];
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                vertices[4 * i + j] = new Vector3(lines[j], FogHeight, lines[i]);
                uv[4 * i + j] = new Vector2(uvs[j], uvs[i]);
            }
        }
        var triangles = new int[54];
        int n = 0;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                int b = 4 * i + j;
                triangles[n++] = b;
                triangles[n++] = b + 4;
                triangles[n++] = b + 5;
                triangles[n++] = b;
                triangles[n++] = b + 5;
                triangles[n++] = b + 1;
            }
        }
        var mesh = new Mesh("Tactical fog");
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Refills and uploads the veil once per fog update of the world, and at once when the reveal switch flips.</summary>
    public void SyncFogTexture()
    {
        if (World.SkipFogTest || fogTexture is null || fogColors is null) return;
        if (lastFogTick >= 0 && World.Tick / World.FogInterval == lastFogTick / World.FogInterval && World.RevealMap == lastFogRevealMap) return;
        bool[] visible = World.Visible[0];
        bool[] explored = World.Explored;
        var seen = Color32.From(FogTint.WithAlpha(FogSeenAlpha));
        var known = Color32.From(FogTint.WithAlpha(FogExploredAlpha));
        var hidden = Color32.From(FogTint.WithAlpha(FogUnexploredAlpha));
        for (int r = 0; r < FogTextureSize; r++)
        {
            int z = Math.Clamp(r - FogBorder, 0, Navigation.Size - 1);
            int row = r * FogTextureSize;
            for (int c = 0; c < FogTextureSize; c++)
            {
                int cell = Math.Clamp(c - FogBorder, 0, Navigation.Size - 1) + Navigation.Size * z;
                fogColors[row + c] = visible[cell] ? seen : explored[cell] ? known : hidden;
            }
        }
        fogTexture.SetPixels32(fogColors);
        fogTexture.Apply(updateMipmaps: false);
        lastFogTick = World.Tick;
        lastFogRevealMap = World.RevealMap;
        FogUploads++;
    }
}
