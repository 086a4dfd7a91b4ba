using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>
/// Stand-in for the jet exhaust until the effects land: it places the two flame objects "Jet Flame L"
/// and "Jet Flame R" behind the engines, pointing backward, and keeps the flight flags. It draws nothing.
/// </summary>
public sealed class FighterExhaust : Component
{
    public const string FlameLeftName = "Jet Flame L";
    public const string FlameRightName = "Jet Flame R";

    public SceneObject[] Nozzles = [];
    public bool Flying, Visible, TakingOff;

    /// <summary>Adds the exhaust to a fighter's or bomber's root; team picks the flame colour.</summary>
    public static FighterExhaust Build(SceneObject root, bool bomber, int team)
    {
        var exhaust = root.AddComponent<FighterExhaust>();
        var at = bomber ? new Vector3(0.53f, 0.22f, -1.13f) : new Vector3(0.34f, 0.29f, -1.48f);
        exhaust.Nozzles = [Nozzle(root, FlameLeftName, at with { X = -at.X }), Nozzle(root, FlameRightName, at)];
        return exhaust;
    }

    static SceneObject Nozzle(SceneObject root, string name, Vector3 at)
    {
        var o = root.CreateChild(name);
        o.Transform.SetLocalPose(at, Rotation.Euler(0f, 180f, 0f));
        return o;
    }

    public void SetFlight(bool airborne, bool revealed, bool takeoff)
    {
        Flying = airborne;
        Visible = revealed;
        TakingOff = takeoff;
    }
}
