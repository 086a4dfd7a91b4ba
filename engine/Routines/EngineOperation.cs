namespace Corvel.Engine;

/// <summary>
/// An asynchronous engine operation (such as unloading unused assets). A routine waits for it
/// by yielding it; other code can poll <see cref="IsDone"/> or subscribe to <see cref="Completed"/>.
/// Operations complete on the main thread.
/// </summary>
public class EngineOperation
{
    Action<EngineOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0 until the work is done, then 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<EngineOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>An operation that is already complete.</summary>
    public static EngineOperation Done()
    {
        var op = new EngineOperation();
        op.Complete();
        return op;
    }

    protected internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
