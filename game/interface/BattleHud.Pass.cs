/*
 * Draws a match pass on a canvas 1440 units wide whose height follows the screen's shape.
 * MatchPass blocks input while a modal state is active, draws the bars, panels and rail, then
 * lifts the block for the modal screens, which come last and so lie on top. BuildingPanels picks
 * what a selected structure shows.
 */
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Interface;

// The in-match GUI pass: every area in a fixed order, so a click taken by an earlier control
// never reaches a later one.
public sealed partial class BattleHud
{
    void MatchPass(BattleSession s, World w)
    {
        // At 1920 by 1080 the scale is 1.333 and the height 810; these locals hide the class
        // members of the same names.
        var scale = kit.PassScale = Screen.Width / 1440f;
        var height = kit.PassHeight = Screen.Height / scale;
        Gui.Matrix = Matrix3x2.CreateScale(scale, scale);
        kit.InputBlocked = s.ShowHelp || s.Paused || w.Winner >= 0;

        TopBar.TopBarCells(w);
        if (s.MovementBenchmark is not null) MovementTestOverlay(w);

        var safe = TopBar.HudSafeArea();
        if (TopBar.SettingsButton()) s.ShowMatchSettings = !s.ShowMatchSettings;
        if (!s.ShowMatchSettings) TopBar.SoundAndPauseButtons();
        // Read after the buttons above, so a state they change counts for the rest of this pass;
        // it only adds to the earlier block.
        if (s.ModalPanelOpen) kit.InputBlocked = true;

        StatusBars.HealthBars(w);
        Timers.Draw(w);
        minimap.Draw(w, new Rect(14, 14, 196, 196));

        if (BuildingPanel.SelectedBuilding(w) is { } b && !s.ShowCommands && BuildingPanel.Visible(b)) BuildingPanels(s, w, b);

        float r;
        if (s.ShowCommands)
        {
            r = height - Construction.DockHeight;
            Construction.Draw(w, r);
        }
        else
        {
            r = height - 12f;
        }

        // Opening the construction list ends the air-command choice.
        if (Construction.Switch(safe)) AirCommands = false;
        TopBar.NoticeHintAndDragBox(w, r);

        if (!s.ShowCommands && rail.HasSelection(w)) rail.CompactSelectionActions(w);
        rail.DrawSelectionRail();

        // Lifted here so that the block meant for the controls beneath does not hold for the modal
        // screens' own buttons.
        kit.InputBlocked = false;
        if (s.ShowHelp) Help(1440f);
        if (s.Paused || w.Winner >= 0) Pause(w);
        if (s.ShowMatchSettings) SettingsOverlay.MatchSettings(w, scale, height);
        if (s.View is { CameraTunerOpen: true } && !s.ShowMatchSettings) CameraTuner();
    }

    void BuildingPanels(BattleSession s, World w, Entity b)
    {
        var kind = Models.Art.KindTable.For(b.definition.id);
        var factory = kind.Factory;
        // Skipped during a rally order, where the next branch draws the beam, so it is drawn once.
        if (b.hasRally && !s.RallyOrder) Rally.Draw(b);
        if (s.RallyOrder)
        {
            Rally.Draw(b);
            return;
        }
        // With ShowProduction off a factory gets no panel, while a research structure that is no
        // factory falls through to the general one.
        if (factory && s.ShowProduction) Production.DrawProduction(w, b);
        else if (kind.Researches && s.ShowProduction) Production.DrawResearch(w, b);
        else if (!factory) BuildingPanel.Draw(w, b);
    }

    /// <summary>Some selected id names a living entity.</summary>
    public bool HasSelection(World w) => rail.HasSelection(w);
}
