using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Harness;

/// <summary>
/// Stand-in for the component that runs a harness scenario in the game, until the real one lands: an
/// automated run cannot be served yet, so it says so in the log and ends the program with exit code 1
/// instead of leaving it waiting.
/// </summary>
public sealed class HarnessDriver : Component
{
    public BattleSession? Session;

    protected override void OnStart()
    {
        Log.Error("Harness scenarios do not run in the game yet; use ./simrun --scenario.");
        Application.Quit(1);
    }
}
