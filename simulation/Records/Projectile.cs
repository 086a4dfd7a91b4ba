/*
 * Holds the mutable state of one projectile as plain fields, with no logic or checks of its own,
 * so the code that launches or advances it must keep positions, heights, age and target consistent
 * with one another.
 */
namespace Corvel.Simulation;

/// <summary>A shell, bomb or missile in flight.</summary>
public sealed class Projectile
{
    public int id;
    public int team;
    public int source;
    public int target;
    public int damage;
    public int launchTube;
    public bool artilleryShell;
    public bool bomb;
    public bool heavyMissile;
    public bool helicopterMissile;
    public bool fighterMissile;
    public bool antiAirMissile;
    public bool rapidMissile;
    public Point position;
    public Point previousPosition;
    public Point aim;
    public Point origin;
    public Point aimOffset;
    public float height;
    public float previousHeight;
    public float originHeight;
    public float flightTime;
    public float arcHeight;
    public float age;
}
