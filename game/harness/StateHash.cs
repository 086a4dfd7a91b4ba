using System.Text;
using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// A stable 64-bit FNV-1a hash of the match state: every entity's id, team, kind, hp, position, height
/// (as float bits) and order, and both factions' fields, in list order. Two runs with equal state print
/// equal hashes on every machine.
/// </summary>
public static class StateHash
{
    const ulong OffsetBasis = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;

    public static ulong Compute(World world)
    {
        var h = new Fnv();
        h.Add(world.Tick);
        h.Add(world.Winner);
        h.Add(world.Entities.Count);
        foreach (Entity e in world.Entities)
        {
            h.Add(e.id);
            h.Add(e.team);
            h.Add(e.definition.id);
            h.Add(e.hp);
            h.Add(e.position.x);
            h.Add(e.position.z);
            h.Add(e.height);
            h.Add(e.order);
        }
        foreach (Faction f in world.Teams)
        {
            h.Add(f.credits);
            h.Add(f.gathered);
            h.Add(f.spent);
            h.Add(f.kills);
            h.Add(f.produced);
            h.Add(f.constructed);
            h.Add(f.tier);
            h.Add(f.weaponsTech ? 1 : 0);
            h.Add(f.heavyArmorTech ? 1 : 0);
            h.Add(f.aviationTech ? 1 : 0);
            h.Add(f.incomeCarry);
        }
        return h.Value;
    }

    sealed class Fnv
    {
        public ulong Value = OffsetBasis;

        void Byte(byte b) => Value = (Value ^ b) * Prime;

        public void Add(int v)
        {
            for (int i = 0; i < 4; i++) Byte((byte)(v >> (8 * i)));
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(string s)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(s);
            Add(bytes.Length);
            foreach (byte b in bytes) Byte(b);
        }
    }
}
