using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// Measures the GPU time of whole frames with timer queries kept in a small ring: a frame's
/// query is read only once the driver says its result is available, so reading never stalls.
/// Without timer queries the figure stays null.
/// </summary>
internal sealed class GpuTimer
{
    const int Ring = 4;

    readonly GraphicsDevice device;
    readonly uint[] queries = new uint[Ring];
    readonly bool[] pending = new bool[Ring];
    int next;
    bool running;

    public GpuTimer(GraphicsDevice device)
    {
        this.device = device;
        if (!device.HasTimerQuery) return;
        for (var i = 0; i < Ring; i++) queries[i] = device.Gl.GenQuery();
        device.OnDispose(() =>
        {
            foreach (var q in queries) device.Gl.DeleteQuery(q);
        });
    }

    /// <summary>GPU milliseconds of the newest frame whose result has arrived, or null.</summary>
    public double? LastMilliseconds { get; private set; }

    public void Begin()
    {
        if (!device.HasTimerQuery || running) return;
        Collect();
        if (pending[next]) return; // every query still in flight: skip timing this frame
        device.Gl.BeginQuery(GLEnum.TimeElapsed, queries[next]);
        running = true;
    }

    public void End()
    {
        if (!running) return;
        device.Gl.EndQuery(GLEnum.TimeElapsed);
        pending[next] = true;
        next = (next + 1) % Ring;
        running = false;
    }

    void Collect()
    {
        var gl = device.Gl;
        for (var k = 0; k < Ring; k++)
        {
            var i = (next + k) % Ring;
            if (!pending[i]) continue;
            gl.GetQueryObject(queries[i], GLEnum.QueryResultAvailable, out int available);
            if (available == 0) continue;
            gl.GetQueryObject(queries[i], GLEnum.QueryResult, out ulong ns);
            pending[i] = false;
            LastMilliseconds = ns / 1e6;
        }
    }
}
