/*
 * Lays one plane over the map under this component's object and owns the material that colours it.
 */
using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Landscape;

/// <summary>Stand-in landscape until the real one lands: one flat ground over the whole map.</summary>
public sealed class CinderBasinTerrain : Component
{
    static readonly Color Soil = new(0.73f, 0.56f, 0.29f);
    static readonly Color Meadow = new(0.36f, 0.51f, 0.17f);

    Material? ground;

    /// <summary>
    /// The coordinates are ignored: the midpoint of both colours, (0.545, 0.535, 0.23), comes back
    /// for any point.
    /// </summary>
    public static Color MapColor(float x, float z) => Color.Lerp(Soil, Meadow, 0.5f);

    public void Build(World world)
    {
        SceneObject plane = Primitives.Create(PrimitiveType.Plane, SceneObject);
        plane.Name = "Ground";
        // The plane is centred on its origin, so half the map size moves it to span 0 to
        // Navigation.Size.
        plane.Transform.LocalPosition = new Vector3(Navigation.Size * 0.5f, 0f, Navigation.Size * 0.5f);
        plane.Transform.LocalScale = new Vector3(Navigation.Size / 10f, 1f, Navigation.Size / 10f);
        ground = new Material(Shader.Find("Standard")!, "Ground") { Color = MapColor(72f, 72f) };
        plane.GetComponent<MeshRenderer>()!.Material = ground;
    }

    protected override void OnTeardown() => ground?.Destroy();
}
