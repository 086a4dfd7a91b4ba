using Corvel.Game.Session;

namespace Corvel.Game.Interface;

/// <summary>
/// The interface's one way into the session: every narrow port its panels take (HudPorts.cs), served by the
/// session the hud shows. The hud hands a panel this link, as the port the panel asks for, only while a session
/// is linked, so a panel that finds no port finds no session.
/// </summary>
internal sealed class SessionLink(Func<BattleSession?> linked) : IUiFeedback
{
    BattleSession Session => linked()!;

    public bool TestMode => Session.TestMode;
    public void PlayUiClick() => Session.PlayUiClick();
    public void PlayUiHover() => Session.PlayUiHover();
}
