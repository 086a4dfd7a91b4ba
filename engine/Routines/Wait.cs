namespace Corvel.Engine;

/// <summary>
/// What a routine yields to wait. Besides these, a routine may yield another
/// <see cref="Routine"/> (waits until it ends), an <see cref="System.Collections.IEnumerator"/>
/// (starts it as a routine of the same component and waits for it), an
/// <see cref="EngineOperation"/> or a <see cref="Task"/> (waits until it completes).
/// null, like <see cref="NextFrame"/>, waits for the next frame; so does any other value.
/// </summary>
public static class Wait
{
    /// <summary>Resume in the next frame, after the frame callbacks (null does the same).</summary>
    public static object? NextFrame => null;

    /// <summary>Resume at the end of this frame, after rendering and the GUI (screen capture).</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Resume in the first frame at least this many seconds of engine time later (never the same frame).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume in the first later frame in which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    sealed class EndOfFrameMarker
    {
        public override string ToString() => "end of frame";
    }
}

public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
