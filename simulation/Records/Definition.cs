namespace Corvel.Simulation;

/// <summary>One catalog entry: the numbers of a unit or structure kind. Never changed after loading.</summary>
public sealed class Definition
{
    public string id = "";
    public string name = "";
    public string producer = "";
    public string research = "";
    public bool airborne;
    public bool antiAir;
    public bool fixedWing;
    public bool airOnly;
    public float fuelCapacity;
    public int ammunition;
    public float altitude;
    public int cost;
    public int hp;
    public int damage;
    public int tier;
    public float speed;
    public float range;
    public float cooldown;
    public float duration;
    public float radius;
    public float sight;
    public float buildRange;

    /// <summary>Structures are exactly the kinds that do not move.</summary>
    public bool Building => speed == 0f;
}
