using Corvel.Engine;

namespace Corvel.Game.Models.Art;

/// <summary>The authored turret pieces of the defence turret.</summary>
public sealed partial class Art
{
    /// <summary>An instance of the authored piece "ExternalTurret/" + resource, named "Brannock " + resource; null when missing.</summary>
    public SceneObject? ExternalTurretPart(SceneObject parent, string resource, Vector3 at, float scale)
    {
        var o = Authored.Instantiate("ExternalTurret/" + resource, parent);
        if (o is null) return null;
        o.Name = "Brannock " + resource;
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(scale);
        return o;
    }

    /// <summary>The imported turret: base, weapon and a team-coloured strip; false when either piece is missing (a found piece stays).</summary>
    public bool BuildExternalDefenseTurret(SceneObject parent, Color teamColor)
    {
        var turretBase = ExternalTurretPart(parent, "tower-round-base", new Vector3(0f, 0.08f, 0f), 1.35f);
        var weapon = ExternalTurretPart(parent, "weapon-turret", new Vector3(0f, 0.48f, 0.02f), 1.35f);
        if (turretBase is null || weapon is null) return false;
        EmissivePart(parent, PrimitiveType.Cube, new Vector3(0f, 0.7f, 0.72f), new Vector3(0.32f, 0.06f, 0.08f), teamColor);
        return true;
    }
}
