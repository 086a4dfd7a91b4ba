using Corvel.Engine;

namespace Corvel.Game.Session;

// Escape closes the first open panel or mode, else toggles pause while playing; F1 toggles help.
public sealed partial class BattleSession
{
    void HandleMenuKeys()
    {
        Input input = Host.Input;
        if (input.GetKeyDown(KeyCode.Escape)) Escape();
        if (input.GetKeyDown(KeyCode.F1)) ShowHelp = !ShowHelp;
    }

    /// <summary>Closes the first of the open panels (help, front-end settings, match settings), camera tuner, rally mode, production panel, placement or attack-move; else toggles pause while playing.</summary>
    void Escape()
    {
        if (CloseFirstPanel()) return;
        if (View is { CameraTunerOpen: true } view) view.CloseCameraTuner();
        else if (CancelArmedMode(ArmedModes.Rally)) return;
        else if (ShowProduction) ShowProduction = false;
        else if (!CancelArmedMode(ArmedModes.Placement | ArmedModes.AttackMove) && Playing) Paused = !Paused;
    }
}
