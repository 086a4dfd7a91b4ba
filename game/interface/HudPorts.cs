namespace Corvel.Game.Interface;

// The narrow ports the interface's panels take, each what one panel or a few of them read of the session or
// order of it. The session serves them through the hud's one link to it (SessionLink).

/// <summary>What the interface's buttons ask of the session: whether a harness drives the match (then only the buttons that allow it react), and the click and hover sounds.</summary>
internal interface IUiFeedback
{
    bool TestMode { get; }
    void PlayUiClick();
    void PlayUiHover();
}
