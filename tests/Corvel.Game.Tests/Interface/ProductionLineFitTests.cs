using Corvel.Game.Interface;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Tests.Interface;

/// <summary>
/// A factory's unit cards stand in one row inside its production panel: a line longer than the row holds would
/// lay cards out past the panel's right edge, so every production line of the kind table must fit.
/// </summary>
public sealed class ProductionLineFitTests
{
    public static TheoryData<string> Producers()
    {
        var data = new TheoryData<string>();
        foreach (var kind in KindTable.All.Where(k => k.Factory)) data.Add(kind.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Producers))]
    public void Every_card_of_a_factorys_line_lies_inside_its_production_panel(string factory)
    {
        var panel = BuildingContextPanel.PanelPlacement(700f, 400f, 810f);
        var line = KindTable.For(factory).ProductionLine;
        Assert.NotEmpty(line);
        for (var i = 0; i < line.Length; i++)
        {
            var card = ProductionMenu.UnitCardRect(panel, i);
            Assert.True(card.X >= panel.X && card.X + card.Width <= panel.X + panel.Width && card.Y + card.Height <= panel.Y + panel.Height,
                $"{factory}'s card {i} ({line[i]}) at {card} lies outside its panel {panel}");
        }
    }

    [Fact]
    public void A_fourth_card_would_not_fit()
    {
        var panel = BuildingContextPanel.PanelPlacement(700f, 400f, 810f);
        var fourth = ProductionMenu.UnitCardRect(panel, 3);
        Assert.True(fourth.X + fourth.Width > panel.X + panel.Width);
    }
}
