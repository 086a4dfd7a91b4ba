using Corvel.Simulation;

namespace Corvel.Game.Session;

// Every order of the player goes through Issue: the world applies it at once, its answer becomes the
// notice, and an accepted order gets its pulse, marker, sound and voice line.
public sealed partial class BattleSession
{
    /// <summary>Hands the order to the world now; true when the world accepted it (false when no match exists).</summary>
    public bool Issue(Order order)
    {
        if (World is not { } world) return false;
        bool accepted = world.Apply(order);
        Toast(world.LastMessage);
        if (accepted && order.action is "move" or "attack_move" or "attack") Acknowledge(world, order);
        if (accepted)
        {
            if (order.action != "move") tacticalAudio?.PlayCommand(Muted);
            tacticalAudio?.PlayCommandVoice(order.action ?? "", Muted);
        }
        else
        {
            tacticalAudio?.PlayUiError(Muted);
        }
        return accepted;
    }

    /// <summary>The minimap pulse and the battlefield marker of an accepted move, attack-move or attack.</summary>
    void Acknowledge(World world, Order order)
    {
        bool forced = false;
        if (order.action == "move")
        {
            int[] ids = order.ids ?? [order.entity];
            foreach (int id in ids)
            {
                if (world.Get(id) is { forcedMove: true })
                {
                    forced = true;
                    break;
                }
            }
        }
        var point = new Point(order.x, order.z);
        float radius = 0f, altitude = 0f;
        if (order.action == "attack")
        {
            foreach (Entity e in world.Entities)
            {
                if (e.id != order.target) continue;
                point = e.position;
                radius = e.definition.radius;
                altitude = e.height;
                break;
            }
        }
        bool attack = order.action != "move";
        Hud?.CommandPulse(point, attack, forced);
        View?.Marker(point, attack, radius, altitude, forced);
    }
}
