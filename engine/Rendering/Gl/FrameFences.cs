using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// Bounds how many presented frames the GPU may still be working on: each frame ends with a fence, and
/// once more than <see cref="MaxInFlight"/> are pending the oldest is waited for. A driver that does not
/// block in its buffer swap (a software renderer, an off-screen surface) would otherwise let the CPU run
/// ahead by any number of frames, and the next call that must wait for the GPU (a texture upload, a read
/// back) would pay for all of them at once.
/// </summary>
internal sealed class FrameFences
{
    public const int MaxInFlight = 2;
    const ulong WaitStepNanoseconds = 1_000_000_000;

    readonly GraphicsDevice device;
    readonly Queue<nint> fences = new();

    public FrameFences(GraphicsDevice device)
    {
        this.device = device;
        device.OnDispose(() =>
        {
            while (fences.Count > 0) device.Gl.DeleteSync(fences.Dequeue());
        });
    }

    /// <summary>Frames whose GPU work may still be running.</summary>
    public int InFlight => fences.Count;

    /// <summary>After a frame's commands: fences it, then waits until at most <see cref="MaxInFlight"/> frames are pending.</summary>
    public void EndFrame()
    {
        var gl = device.Gl;
        var fence = gl.FenceSync(SyncCondition.SyncGpuCommandsComplete, SyncBehaviorFlags.None);
        if (fence == 0) return;
        fences.Enqueue(fence);
        while (fences.Count > MaxInFlight)
        {
            var oldest = fences.Dequeue();
            while (true)
            {
                var result = (GLEnum)gl.ClientWaitSync(oldest, SyncObjectMask.Bit, WaitStepNanoseconds);
                if (result is not GLEnum.TimeoutExpired) break;
            }
            gl.DeleteSync(oldest);
        }
    }
}
