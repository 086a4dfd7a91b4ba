namespace Corvel.Game.Session;

/// <summary>
/// The panels the session keeps open, as one set. Their order is the order Escape closes them in: the lowest
/// open one first.
/// </summary>
[Flags]
public enum SessionPanels
{
    None = 0,
    /// <summary><see cref="BattleSession.ShowHelp"/>: the controls help, over the front end or the match.</summary>
    Help = 1,
    /// <summary><see cref="BattleSession.ShowFrontEndSettings"/>: the front end's settings.</summary>
    FrontEndSettings = 2,
    /// <summary><see cref="BattleSession.ShowMatchSettings"/>: the match settings over a match.</summary>
    MatchSettings = 4,
    /// <summary>The panels that stop the match while open and take the whole screen's clicks (<see cref="BattleSession.ModalPanelOpen"/>).</summary>
    Modal = Help | MatchSettings,
}
