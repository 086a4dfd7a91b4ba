using Corvel.Engine;

namespace Corvel.Game.Interface;

// The large square icon buttons of the touch command rail and their icon cache.
public sealed partial class BattleHud
{
    static string[]? tacticalIconPaths;

    static string[] TacticalIconPaths => tacticalIconPaths ??= Array.ConvertAll(TacticalIconNames, name => "UI/Tactical/" + name);

    /// <summary>Bigger controls on a mobile platform or a screen at most 800 pixels high.</summary>
    public bool TouchFriendlyHud => Application.IsMobile || Screen.Height <= 800;

    /// <summary>
    /// The rail icon of an index: its image resource when there is one, loaded on first use, else the
    /// painted icon of its name (<see cref="TacticalIconArt"/>). Either is kept, so the resources are
    /// asked again only when a loaded image was unloaded.
    /// </summary>
    Texture2D? TacticalIcon(int index)
    {
        if (index < 0 || index >= tacticalIcons.Length) return null;
        var icon = tacticalIcons[index];
        if (icon is { IsDestroyed: false }) return icon;
        return tacticalIcons[index] = Resources.Load<Texture2D>(TacticalIconPaths[index]) ?? TacticalIconArt.For(index);
    }

    /// <summary>Makes every rail icon now, so the first frames of play neither load nor paint one.</summary>
    public void PrepareIcons()
    {
        for (var i = 0; i < tacticalIcons.Length; i++) TacticalIcon(i);
    }

    /// <summary>True when every rail icon is made and alive.</summary>
    public bool IconsReady => Array.TrueForAll(tacticalIcons, t => t is { IsDestroyed: false });

    /// <summary>An icon button of the rail: banded body, edges, icon and an underline while active; true when clicked.</summary>
    internal bool TacticalButton(Rect r, int icon, bool enabled, bool active, bool cancelOverlay)
    {
        var interactive = enabled && !inputBlocked;
        var hovered = interactive && PointerIn(r);
        var o = Math.Clamp(tacticalOpacity, 0f, 1f);
        if (Gui.CurrentEvent.Type == GuiEventType.Repaint)
        {
            Box(r.X - 1f, r.Y + 2f, r.Width + 2f, r.Height, new Color(0f, 0f, 0f, 0.17f * o + 0.05f));
            Color top, bottom;
            if (active)
            {
                top = new Color(0.16f, 0.32f, 0.33f, 0.15f + 0.67f * o);
                bottom = new Color(0.055f, 0.17f, 0.19f, 0.18f + 0.68f * o);
            }
            else
            {
                top = hovered ? new Color(0.20f, 0.29f, 0.30f, 0.12f + 0.64f * o) : new Color(0.13f, 0.19f, 0.20f, 0.10f + 0.58f * o);
                bottom = new Color(0.045f, 0.075f, 0.085f, 0.12f + 0.60f * o);
            }
            for (var i = 0; i < 12; i++)
                Box(r.X, r.Y + r.Height * i / 12f, r.Width, r.Height / 12f + 0.5f, Color.Lerp(top, bottom, i / 11f));
            var lit = active ? new Color(0.42f, 0.83f, 0.81f, 0.88f) : new Color(0.51f, 0.66f, 0.66f, 0.43f);
            var shade = new Color(0.17f, 0.27f, 0.29f, 0.52f);
            Box(r.X, r.Y, r.Width, 1f, lit);
            Box(r.X, r.Y, 1f, r.Height, lit);
            Box(r.X + r.Width - 1f, r.Y, 1f, r.Height, shade);
            Box(r.X, r.Y + r.Height - 1f, r.Width, 1f, shade);
            Box(r.X + 3f, r.Y + 2f, r.Width - 6f, 1f, new Color(0.73f, 0.88f, 0.84f, 0.09f));
        }
        var clicked = Button(r, "", enabled, active, false, false, true);
        if (Gui.CurrentEvent.Type == GuiEventType.Repaint)
        {
            var tint = Gui.Color;
            Gui.Color = interactive ? Color.White : new Color(0.55f, 0.62f, 0.62f, 0.42f);
            if (TacticalIcon(icon) is { } image)
            {
                var inset = r.Width * 0.09f;
                Gui.DrawTexture(new Rect(r.X + inset, r.Y + inset, r.Width - 2f * inset, r.Height - 2f * inset), image, ScaleMode.ScaleToFit);
            }
            if (cancelOverlay && TacticalIcon(2) is { } cancel)
            {
                var side = r.Width * 0.52f;
                Gui.DrawTexture(new Rect(r.X + (r.Width - side) / 2f, r.Y + (r.Height - side) / 2f, side, side), cancel, ScaleMode.ScaleToFit);
            }
            Gui.Color = tint;
            if (active) Box(r.X + r.Width / 4f, r.Y + r.Height - 4f, r.Width / 2f, 2f, Teal);
        }
        return clicked;
    }

    /// <summary>The "cancel" icon button: clear selection, close the construction list.</summary>
    bool XIconButton(Rect r) => TacticalButton(r, 2, true, false, false);
}
