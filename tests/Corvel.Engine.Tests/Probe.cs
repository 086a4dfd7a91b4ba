namespace Corvel.Engine.Tests;

/// <summary>A component that writes every callback it receives, as "tag.callback", to a journal (the GUI callback once a frame).</summary>
public class Probe : Component
{
    [ThreadStatic] static (List<string> Journal, string Tag)? next;

    public List<string> Journal = [];
    public string Tag = "p";
    public Action<Probe>? StartAction, FrameAction, LateAction, TeardownAction;

    /// <summary>Adds a probe that writes to journal from its create callback on.</summary>
    public static Probe AddTo(SceneObject o, List<string> journal, string tag)
    {
        next = (journal, tag);
        return o.AddComponent<Probe>();
    }

    void Note(string what) => Journal.Add(Tag + "." + what);

    protected override void OnCreate()
    {
        if (next is { } n)
        {
            (Journal, Tag) = n;
            next = null;
        }
        Note("create");
    }

    protected override void OnEnable() => Note("enable");

    protected override void OnStart()
    {
        Note("start");
        StartAction?.Invoke(this);
    }

    protected override void OnFrame()
    {
        Note("frame");
        FrameAction?.Invoke(this);
    }

    protected override void OnLateFrame()
    {
        Note("late");
        LateAction?.Invoke(this);
    }

    // A frame runs the GUI callback for its layout and its repaint (and each input event); the
    // journal notes the repaint, once a frame.
    protected override void OnGui()
    {
        if (GuiEvent.Current?.Type == GuiEventType.Repaint) Note("gui");
    }
    protected override void OnDisable() => Note("disable");

    protected override void OnTeardown()
    {
        Note("teardown");
        TeardownAction?.Invoke(this);
    }
}
