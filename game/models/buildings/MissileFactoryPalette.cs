using System.Globalization;
using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Buildings;

/// <summary>
/// Repaints the authored missile factory with the authored tank factory's materials, chosen by
/// keywords of each slot's material name and of the renderer's object name, and tints the enemy's
/// side-coloured slots. Holds no state: the palette is read from the authored model at each use.
/// </summary>
public static class MissileFactoryPalette
{
    /// <summary>Every material of the authored tank factory by name (a later one of a name wins); empty when it is not installed.</summary>
    public static Dictionary<string, Material> Materials(AuthoredModels authored)
    {
        var palette = new Dictionary<string, Material>(StringComparer.Ordinal);
        if (authored.Template(TankFactoryModel.AuthoredTankFactoryResourcePath) is not { } model) return palette;
        foreach (var r in model.GetComponentsInChildren<Renderer>(true))
        {
            foreach (var m in r.Materials)
            {
                if (m is not null) palette[m.Name] = m;
            }
        }
        return palette;
    }

    /// <summary>The palette name for a slot's material name and its renderer's object name.</summary>
    public static string PaletteName(string materialName, string rendererName)
    {
        var m = materialName.ToLower(CultureInfo.InvariantCulture);
        var r = rendererName.ToLower(CultureInfo.InvariantCulture);
        var name = m.Contains("black") || m.Contains("interior") ? "Recess"
            : m.Contains("graphite") || m.Contains("olivedark") ? "Frame"
            : m.Contains("cyan") ? "Signal"
            : m.Contains("amber") || m.Contains("yellow") ? "Ochre"
            : m.Contains("steel") && !m.Contains("light") ? "Machinery"
            : "AshSteel";
        if (r.Contains("foundation") || r.Contains("ramp")) name = "Frame";
        if (r.Contains("centerpanel")) name = "TeamPaint";
        return name;
    }

    /// <summary>Repaints every renderer under the model (inactive ones included) from the palette, then tints it for the side.</summary>
    public static void Apply(SceneObject? model, int team, AuthoredModels authored)
    {
        if (model is null) return;
        var renderers = model.GetComponentsInChildren<Renderer>(true);
        if (renderers.Count == 0) return;
        var palette = Materials(authored);
        foreach (var r in renderers)
        {
            var slots = r.Materials;
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i] is not { } m) continue;
                if (palette.TryGetValue(PaletteName(m.Name, r.SceneObject.Name), out var chosen)) slots[i] = chosen;
            }
            r.Materials = slots;
            ApplyTeam(r, team);
        }
    }

    /// <summary>For a side other than the player's: each slot named "TeamPaint" or "Signal" gets its enemy colour as that slot's override.</summary>
    public static void ApplyTeam(Renderer renderer, int team)
    {
        if (team == 0) return;
        var slots = renderer.Materials;
        for (var i = 0; i < slots.Length; i++)
        {
            var color = slots[i]?.Name switch
            {
                "TeamPaint" => TankFactoryModel.EnemyTeamPaint,
                "Signal" => TankFactoryModel.EnemySignal,
                _ => (Color?)null,
            };
            if (color is not { } c) continue;
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", c);
            renderer.SetPropertyBlock(block, i);
        }
    }
}
