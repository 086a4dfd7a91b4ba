namespace Corvel.Game.Session;

// The per-frame input step of play: touch on a touch platform, keyboard and mouse otherwise.
public sealed partial class BattleSession
{
    /// <summary>Reads the player's input for this frame; it may issue orders.</summary>
    public void Controls()
    {
    }
}
