namespace Corvel.Engine;

/// <summary>
/// Hands the work submitted so far to a software rasteriser in pieces. Such a driver keeps every draw of a
/// render target in one batch on the submitting thread and starts its rasteriser threads on it only when
/// the batch is flushed (a target switch, a read back, the end of the frame): a pass submitted in one
/// piece leaves those threads idle while it is submitted, and the submitting thread waits for them after.
/// Flushing every <see cref="Budget"/> triangles lets them draw one piece while the next is submitted;
/// the pieces draw in order into the same target, so the picture is the same. A budget of 0 never flushes
/// (a GPU driver needs no such help).
/// </summary>
internal sealed class RasterPacing(Action flush)
{
    /// <summary>
    /// Triangles in a piece on a software rasteriser: about a tenth of a busy battle's main pass. Pieces of 8,000
    /// to 48,000 draw a battle's frame in much the same time on llvmpipe; far larger ones leave its threads idle longer.
    /// </summary>
    public const long SoftwareBudget = 24_000;

    long pending;

    /// <summary>Triangles submitted before the work is flushed; 0: never.</summary>
    public long Budget { get; set; }

    /// <summary>Flushes this pacing asked for since <see cref="ResetCount"/>.</summary>
    public int Flushes { get; private set; }

    /// <summary>Counts submitted triangles; flushes once they reach the budget since the last flush.</summary>
    public void Submitted(long triangles)
    {
        if (Budget <= 0) return;
        pending += triangles;
        if (pending < Budget) return;
        Flush();
    }

    /// <summary>
    /// Ends the piece here whatever its size (when pacing is on and anything was submitted since the last flush): what
    /// was submitted so far goes to the rasteriser now, ahead of what comes next.
    /// </summary>
    public void EndPiece()
    {
        if (Budget <= 0 || pending <= 0) return;
        Flush();
    }

    void Flush()
    {
        pending = 0;
        Flushes++;
        flush();
    }

    /// <summary>The driver flushed by itself (the target changed): the next piece starts empty.</summary>
    public void Restart() => pending = 0;

    public void ResetCount() => Flushes = 0;
}
