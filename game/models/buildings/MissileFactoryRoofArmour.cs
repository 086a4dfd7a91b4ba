/*
 * Lays armour and an insignia over the authored centre panel, measured once as the last step of
 * Initialize, when the model already has its final scale and seat. Widths and depths mostly follow
 * the panel's size, while heights are fixed offsets above its top. The parts are made after the
 * palette's repaint pass, so each takes its palette material and enemy tint here. Their meshes go
 * into roofMeshes, which OnTeardown destroys.
 */
using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

/// <summary>The missile factory's roof armour: plates, ribs and a spine over its centre panel, and the launcher insignia in three stencil layers.</summary>
public sealed partial class MissileFactoryPresentation
{
    public const string StencilName = "Launcher roof stencil ";

    /// <summary>
    /// Indexed by stencil layer, lowest first. ApplyTeam recolours only TeamPaint among these
    /// names, so a non-zero team tints the middle layer alone.
    /// </summary>
    static readonly string[] StencilMaterials = ["Frame", "TeamPaint", "AshSteel"];

    void BuildRoofArmour(int team, SceneObject model)
    {
        var palette = MissileFactoryPalette.Materials(Authored);
        Renderer? panel = null;
        foreach (var r in model.GetComponentsInChildren<Renderer>(false))
        {
            if (r.SceneObject.Name == "Roof_CenterPanel") panel = r;
        }
        // Returning here leaves the authored roof untouched, its inset still visible. Frame and
        // TeamPaint are indexed below without a check, so a palette with AshSteel must hold them
        // too.
        if (panel is null || !palette.ContainsKey("AshSteel")) return;

        var b = panel.Bounds;
        var centre = Transform.InverseTransformPoint(b.Center);
        var top = Transform.InverseTransformPoint(b.Max).Y;
        var scale = Transform.LossyScale;
        // World extents over the root's scale give a local size, which is then spread past the
        // panel: a half-width of 1 at scale 1 gives w = 2.84.
        var w = 2f * b.Extents.X / scale.X * 1.42f;
        var d = 2f * b.Extents.Z / scale.Z * 1.18f;
        foreach (var r in model.GetComponentsInChildren<Renderer>(false))
        {
            if (r.SceneObject.Name == "Roof_CenterInset") r.Enabled = false;
        }

        var (cx, cz) = (centre.X, centre.Z);
        for (var i = 0; i < 4; i++)
        {
            // Rows sit at -0.36d, -0.12d, 0.12d and 0.36d; plates 0.2d deep leave gaps of 0.04d,
            // where the ribs run.
            var z = cz + d * (i - 1.5f) * 0.24f;
            Armour("Roof armour", new Vector3(cx - 0.27f * w, top + 0.055f, z), new Vector3(0.4f * w, 0.1f, 0.2f * d), palette["AshSteel"], team);
            Armour("Roof armour", new Vector3(cx + 0.27f * w, top + 0.055f, z), new Vector3(0.4f * w, 0.1f, 0.2f * d), palette["AshSteel"], team);
            Armour("Roof rib", new Vector3(cx, top + 0.12f, z - 0.115f * d), new Vector3(1.06f * w, 0.09f, 0.055f), palette["Frame"], team);
        }
        Armour("Teal roof spine", new Vector3(cx, top + 0.12f, cz), new Vector3(0.17f, 0.1f, 0.95f * d), palette["TeamPaint"], team);

        // Centred on the +X plate of row 1, 0.015 above its top face; side a stays just under the
        // plate's 0.4w by 0.2d.
        var badge = new Vector3(cx + 0.27f * w, top + 0.12f, cz - 0.12f * d);
        var a = MathF.Min(0.38f * w, 0.19f * d);
        for (var layer = 0; layer < 3; layer++)
        {
            var mesh = Stencil(badge, a, layer);
            roofMeshes.Add(mesh);
            var o = SceneObject.CreateChild(mesh.Name);
            // The stencil's vertices already include the badge centre in root space, so any other
            // pose would shift it.
            o.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            o.AddComponent<MeshHolder>().Mesh = mesh;
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Material = palette[StencilMaterials[layer]];
            MissileFactoryPalette.ApplyTeam(renderer, team);
        }
    }

    void Armour(string name, Vector3 at, Vector3 size, Material material, int team)
    {
        var o = art!.BeveledBox(SceneObject, at, size, Color.White, 0.025f);
        o.Name = name;
        if (o.GetComponent<MeshHolder>()?.Mesh is { } mesh) roofMeshes.Add(mesh);
        var renderer = o.GetComponent<MeshRenderer>()!;
        // The material must be set before ApplyTeam, which picks the tint by material name.
        renderer.Material = material;
        MissileFactoryPalette.ApplyTeam(renderer, team);
    }

    /// <summary>One layer of the launcher insignia as flat quads of side a about the badge centre, lifted 0.012 per layer.</summary>
    public static Mesh Stencil(Vector3 badge, float a, int layer)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        WorkshopRoofInsignia.Draw(WorkshopRoofInsignia.Kind.Launcher, (x, z, bw, bd, angle, l) =>
        {
            if (l != layer) return;
            var p = badge + new Vector3(a * x, 0.012f * l, a * z);
            var turn = Rotation.AngleAxis(angle, Vector3.UnitY);
            var n = vertices.Count;
            foreach (var (sx, sz) in (ReadOnlySpan<(float, float)>)[(-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f)])
            {
                // The turn acts on the corner offset before p is added, so a quad spins about its
                // own centre.
                vertices.Add(p + Vector3.Transform(new Vector3(sx * a * bw / 2f, 0f, sz * a * bd / 2f), turn));
            }
            triangles.AddRange([n, n + 1, n + 2, n, n + 2, n + 3]);
        });
        var mesh = new Mesh(StencilName + layer);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
