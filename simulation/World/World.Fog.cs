using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Corvel.Simulation;

// Fog of war and the memory of seen enemy structures.
public sealed partial class World
{
    /// <summary>One entity's contribution to a fog update, copied at capture time.</summary>
    internal readonly record struct RevealInput(int Team, int Sight, float X, float Z);

    /// <summary>The three grids of one fog update.</summary>
    internal sealed class RevealResult
    {
        public readonly bool[] player;
        public readonly bool[] enemy;
        public readonly bool[] explored;

        public RevealResult(bool[] player, bool[] enemy, bool[] explored)
        {
            this.player = player;
            this.enemy = enemy;
            this.explored = explored;
        }
    }

    /// <summary>For each side, the ids of the other side's structures it has seen standing and not yet seen dead.</summary>
    internal readonly HashSet<int>[] knownBuildings = { new(), new() };

    /// <summary>The background computation in flight, when the asynchronous fog is on.</summary>
    internal Task<RevealResult>? pendingReveal;

    /// <summary>One fog update: recomputes both sides' visibility and the memory of seen structures.</summary>
    public void Reveal()
    {
        if (!UseAsyncRevealTest || Tick < 1)
        {
            if (UseParallelRevealTest) ApplyReveal(ComputeReveal(CaptureRevealInputs(), RevealMap, parallel: true));
            else RevealInPlace();
            return;
        }
        if (pendingReveal != null)
        {
            if (!pendingReveal.IsCompleted) return;
            Task<RevealResult> done = pendingReveal;
            try
            {
                ApplyReveal(done.GetAwaiter().GetResult());
            }
            finally
            {
                pendingReveal = null;
            }
        }
        RevealInput[] inputs = CaptureRevealInputs();
        bool revealMap = RevealMap;
        pendingReveal = Task.Run(() => ComputeReveal(inputs, revealMap, parallel: false));
    }

    /// <summary>
    /// The serial update stamped straight into the visibility grids: the same grids, explored cells and memory of
    /// structures as applying <see cref="ComputeReveal"/>, without fresh grids to fill and copy.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RevealInPlace()
    {
        bool[] player = Visible[0], enemy = Visible[1];
        bool revealMap = RevealMap;
        Array.Clear(enemy, 0, Navigation.CellCount);
        if (!revealMap) Array.Clear(player, 0, Navigation.CellCount);
        foreach (Entity e in Entities)
        {
            if (!e.Alive || (revealMap && e.team == 0)) continue;
            Stamp(new RevealInput(e.team, (int)e.definition.sight, e.position.x, e.position.z), e.team == 0 ? player : enemy);
        }
        if (revealMap)
        {
            Array.Fill(player, true, 0, Navigation.CellCount);
            Array.Fill(Explored, true, 0, Navigation.CellCount);
        }
        else
        {
            OrInto(Explored, player);
        }
        RefreshKnownBuildings();
    }

    /// <summary>One input per living entity, units and structures of both sides, in list order.</summary>
    internal RevealInput[] CaptureRevealInputs()
    {
        int count = 0;
        foreach (Entity e in Entities)
        {
            if (e.Alive) count++;
        }
        var inputs = new RevealInput[count];
        int i = 0;
        foreach (Entity e in Entities)
        {
            if (e.Alive) inputs[i++] = new RevealInput(e.team, (int)e.definition.sight, e.position.x, e.position.z);
        }
        return inputs;
    }

    /// <summary>Stamps every input's sight disc into fresh grids. Touches no world state.</summary>
    internal static RevealResult ComputeReveal(RevealInput[] inputs, bool revealMap, bool parallel)
    {
        var player = new bool[Navigation.CellCount];
        var enemy = new bool[Navigation.CellCount];
        var explored = new bool[Navigation.CellCount];
        // With the map revealed the player's grid ends all true, so the player's stamps are skipped.
        if (parallel)
        {
            Parallel.For(0, inputs.Length, i =>
            {
                if (!revealMap || inputs[i].Team != 0) Stamp(inputs[i], inputs[i].Team == 0 ? player : enemy);
            });
        }
        else
        {
            for (int i = 0; i < inputs.Length; i++)
            {
                if (!revealMap || inputs[i].Team != 0) Stamp(inputs[i], inputs[i].Team == 0 ? player : enemy);
            }
        }
        if (revealMap) Array.Fill(player, true);
        // The player explores exactly the cells it sees in this update.
        Array.Copy(player, explored, Navigation.CellCount);
        return new RevealResult(player, enemy, explored);
    }

    /// <summary>
    /// Marks the cells whose centres lie within the input's sight (distance tested in single precision). Writes
    /// only the value true, so several stamps may run on one grid at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Stamp(RevealInput input, bool[] grid)
    {
        int s = input.Sight;
        int cx = (int)input.X;
        int cz = (int)input.Z;
        float reach = (float)s * s;
        int rowFrom = Math.Max(0, cz - s), rowTo = Math.Min(Navigation.Size - 1, cz + s);
        int colFrom = Math.Max(0, cx - s), colTo = Math.Min(Navigation.Size - 1, cx + s);
        for (int i = rowFrom; i <= rowTo; i++)
        {
            float dz = input.Z - (i + 0.5f);
            float dz2 = dz * dz;
            int row = i * Navigation.Size;
            // Within a row the seen cells form one run: the distance grows monotonically on both sides of the
            // column holding the entity, which is the nearest column centre. Walk out from it to the run's ends.
            if (cx < colFrom || cx > colTo)
            {
                for (int k = colFrom; k <= colTo; k++)
                {
                    if (Seen(input.X, k, dz2, reach)) grid[row + k] = true;
                }
                continue;
            }
            if (!Seen(input.X, cx, dz2, reach)) continue;
            // Start from the run's estimated half width and settle each end with the exact test.
            int half = (int)MathF.Sqrt(reach - dz2);
            int left = RunEnd(input.X, Math.Max(colFrom, cx - half), -1, colFrom, dz2, reach);
            int right = RunEnd(input.X, Math.Min(colTo, cx + half), +1, colTo, dz2, reach);
            grid.AsSpan(row + left, right - left + 1).Fill(true);
        }
    }

    /// <summary>
    /// The last seen column of a run, going outward (step -1 or +1) from the seen centre column, starting at a
    /// guess between the centre and the limit.
    /// </summary>
    static int RunEnd(float x, int guess, int step, int limit, float dz2, float reach)
    {
        int k = guess;
        if (Seen(x, k, dz2, reach))
        {
            while (k != limit && Seen(x, k + step, dz2, reach)) k += step;
        }
        else
        {
            do k -= step; while (!Seen(x, k, dz2, reach));
        }
        return k;
    }

    static bool Seen(float x, int column, float dz2, float reach)
    {
        float dx = x - (column + 0.5f);
        return dz2 + dx * dx <= reach;
    }

    /// <summary>Installs a computed update and refreshes both sides' memory of seen enemy structures.</summary>
    internal void ApplyReveal(RevealResult result)
    {
        Array.Copy(result.player, Visible[0], Navigation.CellCount);
        Array.Copy(result.enemy, Visible[1], Navigation.CellCount);
        OrInto(Explored, result.explored);
        RefreshKnownBuildings();
    }

    /// <summary>Each side remembers the enemy structures it now sees standing and forgets those it sees dead.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RefreshKnownBuildings()
    {
        for (int side = 0; side < 2; side++)
        {
            HashSet<int> known = knownBuildings[side];
            foreach (Entity e in Entities)
            {
                if (e.team == side || !e.definition.Building || !CanSee(side, e.position)) continue;
                if (e.Alive) known.Add(e.id);
                else known.Remove(e.id);
            }
        }
    }

    /// <summary>
    /// Sets every cell of target that is set in source (the first cell count of each).
    /// PERF: the flags are or-ed as bytes, a vector at a time.
    /// </summary>
    static void OrInto(bool[] target, bool[] source)
    {
        Span<byte> t = MemoryMarshal.AsBytes(target.AsSpan(0, Navigation.CellCount));
        ReadOnlySpan<byte> s = MemoryMarshal.AsBytes(source.AsSpan(0, Navigation.CellCount));
        int i = 0;
        for (; i <= t.Length - Vector<byte>.Count; i += Vector<byte>.Count)
            (new Vector<byte>(t.Slice(i)) | new Vector<byte>(s.Slice(i))).CopyTo(t.Slice(i));
        for (; i < t.Length; i++) t[i] |= s[i];
    }

    /// <summary>Whether the side currently sees the cell holding the point.</summary>
    public bool CanSee(int team, Point p)
    {
        if ((uint)team > 1u) return false;
        return Visible[team][Navigation.Cell(p.x) + Navigation.Size * Navigation.Cell(p.z)];
    }

    /// <summary>
    /// A side knows its own living entities, every living entity in a cell it sees now, and the other side's
    /// structures it has seen standing until it sees them dead or they leave the entity list.
    /// </summary>
    public bool IsKnown(int team, Entity? e)
    {
        if (e == null || (uint)team > 1u) return false;
        if (e.Alive && (e.team == team || CanSee(team, e.position))) return true;
        return knownBuildings[team].Contains(e.id);
    }

    /// <summary>Drops a structure from both sides' memory; pruning calls it for every dead structure it removes.</summary>
    internal void ForgetKnownStructure(int id)
    {
        knownBuildings[0].Remove(id);
        knownBuildings[1].Remove(id);
    }
}
