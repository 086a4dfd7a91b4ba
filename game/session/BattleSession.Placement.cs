using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

// Structure placement mode: while a kind is held in Placing, the view's ghost follows the pointer, teal on
// a site the placement rules allow and coral elsewhere, and a click on a valid site gives a "build" order.
public sealed partial class BattleSession
{
    public const string PlacementNotice = "Choose an open site near your Command Core.";

    /// <summary>Enters placement mode for a definition id; ignored for an empty kind or without a match.</summary>
    public void BeginPlacement(string? kind)
    {
        if (string.IsNullOrEmpty(kind) || World == null || View == null) return;
        CancelArmedMode(ArmedModes.AttackMove);
        Placing = kind;
        Input input = Host.Input;
        Vector2 pointer = input.TouchCount > 0 ? input.GetTouch(0).Position
            : Application.IsMobile && Application.TouchSupported ? touch.LastPosition : input.MousePosition;
        UpdatePlacementPreview(pointer);
        Toast(PlacementNotice);
    }

    /// <summary>Moves and colours the ghost for a screen point; removes it when nothing is being placed. A point off the ground leaves the ghost where it was.</summary>
    public void UpdatePlacementPreview(Vector2 screen)
    {
        if (World == null || View == null) return;
        if (string.IsNullOrEmpty(Placing))
        {
            View.Placement(null, new Point(0f, 0f), false);
            return;
        }
        if (!View.TryGround(screen, out Point p)) return;
        bool valid = World.CanPlace(0, Placing, p, out _, validateTopology: true);
        View.Placement(Placing, p, valid);
    }

    /// <summary>Tries to build at a screen point; true when placement mode was active and the click was used.</summary>
    public bool TryPlaceAt(Vector2 screen)
    {
        if (string.IsNullOrEmpty(Placing) || World == null || View == null) return false;
        PlaceAt(View.TryGround(screen, out Point p) ? p : null);
        return true;
    }

    /// <summary>A "build" order of the held kind at a ground point the placement rules allow, which ends placement once accepted; else the ghost turns coral and the reason is the notice. Nothing off the ground.</summary>
    void PlaceAt(Point? ground)
    {
        if (string.IsNullOrEmpty(Placing) || World == null || View == null || ground is not { } p) return;
        if (World.CanPlace(0, Placing, p, out string reason, validateTopology: true))
        {
            if (Issue(new Order { action = OrderActions.Build, kind = Placing, x = p.x, z = p.z })) CancelArmedMode(ArmedModes.Placement);
        }
        else
        {
            View.Placement(Placing, p, false);
            Toast(reason);
        }
    }
}
