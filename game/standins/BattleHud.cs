/*
 * Holds interface flags and counts GUI passes in DrawCount, drawing nothing. ShowProductionPanel
 * closes the construction list through constructionPanel, and the list also needs the session's
 * ShowCommands to count as open.
 */
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Interface;

/// <summary>Stand-in interface until the real one lands: it keeps the flags the session and the harness use and draws nothing.</summary>
public sealed class BattleHud : Component
{
    public BattleSession? Session;
    public int DrawCount;
    public bool AirCommands;

    bool constructionPanel = true;

    public bool ConstructionListOpen => constructionPanel && Session is { ShowCommands: true };

    public void SetConstructionPanel(bool visible)
    {
        constructionPanel = visible;
        // Hiding the list here also drops a pending placement; ShowProductionPanel writes the
        // field directly and leaves Placing alone.
        if (!visible && Session != null) Session.Placing = null;
    }

    public void ShowProductionPanel(Entity? building)
    {
        if (building?.definition.id is not ("foundry" or "missile_factory" or "aircraft_factory" or "relay")) return;
        constructionPanel = false;
        AirCommands = building.definition.id == "aircraft_factory";
    }

    public void CommandPulse(Point position, bool attack, bool forcedMove) { }

    public void ClearCommandPulse() { }

    protected override void OnGui() => DrawCount++;
}
