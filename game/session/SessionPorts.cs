using Corvel.Engine;
using Corvel.Harness;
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

/// <summary>
/// What a click, a tap or a key of the controls ends in: the order at a point, the armed modes, the
/// placement ghost, the structure or airfield under a ground point, a landing, and the panel a chosen
/// structure opens.
/// </summary>
internal interface IPlayerOrders : ISelectionEffects
{
    /// <summary>Rally, placement or attack-move is armed, so that the next click or tap gives that mode's order.</summary>
    bool ModeArmed { get; }
    /// <summary>Attack-move is armed.</summary>
    bool AttackOrder { get; set; }
    /// <summary>The structure kind being placed, or null.</summary>
    string? Placing { get; }
    /// <summary>The order of a click or tap at a ground point (null off the ground) with an entity picked there (or null).</summary>
    void OrderAt(Point? ground, Entity? picked, bool land = true);
    /// <summary>Hands the order to the world now; true when the world accepted it.</summary>
    bool Issue(Order order);
    /// <summary>Moves and colours the placement ghost for a screen point.</summary>
    void UpdatePlacementPreview(Vector2 screen);
    /// <summary>The player's structure under a ground point, or null.</summary>
    Entity? FriendlyStructureAt(Point point);
    /// <summary>The player's airfield under a ground point, or null.</summary>
    Entity? AirfieldAt(Point point);
    /// <summary>Sends the aircraft to land on the airfield's pad; true when accepted.</summary>
    bool IssueLanding(Entity field, int pad, int[] ids);
    /// <summary>After a click or tap chose an entity: a selected structure may centre the camera; a factory opens its menu.</summary>
    void OpenStructurePanel(Entity clicked, bool centre);
}

/// <summary>Where the interface lies on the screen, so that a click there never reaches the battlefield.</summary>
internal interface IPointerRegions
{
    /// <summary>Whether a screen point (pixels, origin bottom left) lies on the interface.</summary>
    bool OverUI(Vector2 screen);
    /// <summary>Whether a screen point (pixels, origin bottom left) lies on the minimap's frame.</summary>
    bool OverMinimap(Vector2 screen);
}

/// <summary>What the movement playtest asks of the session: a fresh standard match, its world and view, the running fixture, play and the notice.</summary>
internal interface IPlaytestMatch
{
    bool Loading { get; }
    World? World { get; }
    BattleView? View { get; }
    /// <summary>The running movement playtest, or null.</summary>
    GroundMovementRandomBenchmark? MovementBenchmark { get; set; }
    /// <summary>Builds a fresh match of the mission.</summary>
    void ResetMatch(bool missionOne);
    /// <summary>Starts play when the match is ready, else begins loading it.</summary>
    void StartMatch();
    /// <summary>Posts a notice, replacing the current one at once.</summary>
    void Toast(string message);
}
