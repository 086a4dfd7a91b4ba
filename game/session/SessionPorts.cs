using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// What the selection and the controls read of the match they serve: the host (input, time, screen), and
/// the world and the view, which every reset replaces, so they are asked for each time.
/// </summary>
internal interface IMatchAccess
{
    Host Host { get; }
    World? World { get; }
    BattleView? View { get; }
}

/// <summary>What a change of the selection ends in: its notice, the modes it disarms and the panels it closes.</summary>
internal interface ISelectionEffects
{
    /// <summary>Posts a notice, replacing the current one at once.</summary>
    void Toast(string message);
    /// <summary>Disarms the modes named (all three unless told); true when one of them was armed.</summary>
    bool CancelArmedMode(ArmedModes modes = ArmedModes.All);
    /// <summary>Closes the command dock and the production panel.</summary>
    void CloseDockPanels();
}
