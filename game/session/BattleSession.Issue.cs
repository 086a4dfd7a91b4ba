using Corvel.Simulation;

namespace Corvel.Game.Session;

// Every order of the player goes through Issue: the world applies it at once, its answer becomes the
// notice, and an accepted order gets its pulse, marker, sound and voice line. A click or tap on the
// battlefield or the minimap becomes its order in OrderAt, and the armed modes end in CancelArmedMode.
public sealed partial class BattleSession : IPlayerOrders
{
    /// <summary>Whether rally, placement or attack-move is armed, so that the next click or tap gives that mode's order.</summary>
    public bool ModeArmed => RallyOrder || Placing != null || AttackOrder;

    /// <summary>
    /// The order of a click or tap at a ground point (null where the pointer missed the ground) with an entity
    /// picked there (or null). With a mode armed it is that mode's order, rally before placement before
    /// attack-move: a rally or an attack-move at the point, which disarms its mode, or a build there, which ends
    /// placement once accepted; off the ground the mode stays armed. Otherwise a picked enemy is attacked; else on
    /// the ground the selected fixed-wing aircraft land on an own airfield there (when <paramref name="land"/>),
    /// or the selection moves there in assault style.
    /// </summary>
    public void OrderAt(Point? ground, Entity? picked, bool land = true)
    {
        if (RallyOrder)
        {
            if (ground is not { } r) return;
            int[] ids = Selection();
            Issue(new Order { action = OrderActions.Rally, entity = ids.Length > 0 ? ids[0] : 0, x = r.x, z = r.z });
            CancelArmedMode(ArmedModes.Rally);
            return;
        }
        if (Placing != null)
        {
            PlaceAt(ground);
            return;
        }
        if (AttackOrder)
        {
            if (ground is not { } a) return;
            Issue(new Order { action = OrderActions.AttackMove, ids = Selection(), x = a.x, z = a.z });
            CancelArmedMode(ArmedModes.AttackMove);
            return;
        }
        if (picked is { team: 1 })
        {
            Issue(new Order { action = OrderActions.Attack, target = picked.id, ids = Selection() });
            return;
        }
        if (ground is not { } g || (land && TryLandAt(g))) return;
        Issue(new Order { action = OrderActions.Move, moveStyle = MoveStyle.Assault, ids = Selection(), x = g.x, z = g.z });
    }

    /// <summary>Disarms the modes named (all three unless told); true when one of them was armed.</summary>
    public bool CancelArmedMode(ArmedModes modes = ArmedModes.All)
    {
        bool armed = false;
        if ((modes & ArmedModes.Rally) != 0)
        {
            armed |= RallyOrder;
            RallyOrder = false;
        }
        if ((modes & ArmedModes.Placement) != 0)
        {
            armed |= Placing != null;
            Placing = null;
        }
        if ((modes & ArmedModes.AttackMove) != 0)
        {
            armed |= AttackOrder;
            AttackOrder = false;
        }
        return armed;
    }

    /// <summary>Hands the order to the world now; true when the world accepted it (false when no match exists).</summary>
    public bool Issue(Order order)
    {
        if (World is not { } world) return false;
        bool accepted = world.Apply(order);
        Toast(world.LastMessage);
        if (accepted && order.action is OrderActions.Move or OrderActions.AttackMove or OrderActions.Attack) Acknowledge(world, order);
        if (accepted)
        {
            if (order.action != OrderActions.Move) tacticalAudio?.PlayCommand(Muted);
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
        if (order.action == OrderActions.Move)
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
        if (order.action == OrderActions.Attack)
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
        bool attack = order.action != OrderActions.Move;
        Hud?.CommandPulse(point, attack, forced);
        View?.Marker(point, attack, radius, altitude, forced);
    }

    /// <summary>The player's structure nearest a ground point within its radius + <see cref="StructureSelectionPadding"/>, or null.</summary>
    public Entity? FriendlyStructureAt(Point point) => NearestOwn(point, static e => e.definition.Building);

    /// <summary>The player's airfield (finished or not) nearest a ground point within its radius + <see cref="StructureSelectionPadding"/>, or null.</summary>
    public Entity? AirfieldAt(Point point) => NearestOwn(point, static e => e.definition.id == DefinitionIds.Airfield);

    Entity? NearestOwn(Point point, Func<Entity, bool> kind)
    {
        if (World == null) return null;
        Entity? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (Entity e in World.Entities)
        {
            if (!e.Alive || e.team != 0 || !kind(e)) continue;
            float d = Point.Distance(point, e.position);
            if (d <= e.definition.radius + StructureSelectionPadding && d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The airfield's pad nearest the point (ties to the lower pad), or −1 without an airfield.</summary>
    public static int AirfieldPadAt(Entity? field, Point point)
    {
        if (field == null) return -1;
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int pad = 0; pad < 4; pad++)
        {
            float d = Point.Distance(point, World.PadPosition(field, pad));
            if (d < bestDistance)
            {
                best = pad;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The selected living fixed-wing aircraft of the player, ascending.</summary>
    internal int[] SelectedFixedWing() => selection.FixedWing();

    /// <summary>Sends the selected fixed-wing aircraft to land on the airfield under the point; true when accepted.</summary>
    public bool TryLandAt(Point point)
    {
        if (World == null || AirfieldAt(point) is not { } field) return false;
        int pad = AirfieldPadAt(field, point);
        int[] ids = SelectedFixedWing();
        if (ids.Length == 0) return false;
        return IssueLanding(field, pad, ids);
    }

    bool IPlayerOrders.AttackOrder { get => AttackOrder; set => AttackOrder = value; }
    string? IPlayerOrders.Placing => Placing;
    bool IPlayerOrders.IssueLanding(Entity field, int pad, int[] ids) => IssueLanding(field, pad, ids);
    void IPlayerOrders.OpenStructurePanel(Entity clicked, bool centre) => OpenStructurePanel(clicked, centre);

    internal bool IssueLanding(Entity field, int pad, int[] ids)
    {
        if (!Issue(new Order { action = OrderActions.Land, target = field.id, pad = pad, ids = ids })) return false;
        ShowCommands = ShowProduction = Dragging = false;
        return true;
    }

    /// <summary>Cancels the selected units' orders; nothing with an empty selection.</summary>
    public void CancelSelectedOrders()
    {
        int[] ids = Selection();
        if (ids.Length == 0) return;
        CancelArmedMode();
        BoxSelectionArmed = false;
        Issue(new Order { action = OrderActions.Cancel, ids = ids });
    }

    /// <summary>Demolishes a structure; on success it leaves the selection and the panels close.</summary>
    public bool DemolishSelected(Entity? building)
    {
        if (building == null) return false;
        if (!Issue(new Order { action = OrderActions.Demolish, entity = building.id })) return false;
        Selected.Remove(building.id);
        ShowCommands = ShowProduction = false;
        return true;
    }

    /// <summary>The camera's focus to the player's base; the camera glides there by its own smoothing.</summary>
    public void Home()
    {
        if (View != null) View.Focus = BattleView.DefaultFocus;
    }
}
