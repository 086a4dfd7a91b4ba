namespace Corvel.Simulation;

public sealed partial class Navigation
{
    Navigation? mirrored;
    int mirroredEdits = -1;

    /// <summary>Brings the tables that mirrors copy up to date; call before <see cref="MirrorGrid"/>, on the grid's own thread.</summary>
    internal void PrepareMirrors() => RefreshNeighbourTables();

    /// <summary>
    /// Makes this grid a copy of source's cells (obstacles and footprints), tables and search limits, for searches
    /// that run beside source's own: each grid keeps its own search state. Copies only what changed since the
    /// last call with the same source; only reads source.
    /// </summary>
    internal void MirrorGrid(Navigation source)
    {
        bool terrainSame = Terrain.AsSpan().SequenceEqual(source.Terrain);
        bool footprintsSame = ReferenceEquals(mirrored, source) && mirroredEdits == source.FootprintEdits;
        if (!terrainSame) source.Terrain.AsSpan().CopyTo(Terrain);
        if (!footprintsSame)
        {
            source.structures.AsSpan().CopyTo(structures);
            (mirrored, mirroredEdits) = (source, source.FootprintEdits);
        }
        if (!terrainSame || !footprintsSame)
        {
            // The source's tables, brought up to date by PrepareMirrors, answer for the same cells.
            source.stepsAround.AsSpan().CopyTo(stepsAround);
            source.clearanceAround.AsSpan().CopyTo(clearanceAround);
            source.tableTerrain.AsSpan().CopyTo(tableTerrain);
            source.closedSums.AsSpan().CopyTo(closedSums);
            (tablesBuilt, closedSumsStale) = (source.tablesBuilt, source.closedSumsStale);
            DropClearanceMaps();
        }
        (MaxExpandedNodes, MaxPathLength, GoalProbeCells) = (source.MaxExpandedNodes, source.MaxPathLength, source.GoalProbeCells);
    }

    /// <summary>Takes over the outcome of a search that ran on a mirror of this grid, as if it had run here.</summary>
    internal void RecordSearch(int expanded, bool failed)
    {
        LastExpandedNodes = expanded;
        LastSearchFailed = failed;
    }
}
