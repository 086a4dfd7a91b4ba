using Corvel.Engine;
using Corvel.Game.Tests.Look;

namespace Corvel.Game.Tests.Models;

/// <summary>Every catalog id drawn for both sides off-screen, with one contact sheet of all models.</summary>
[Collection(ModelCollection.Name)]
public class ContactSheetRenderTests
{
    [Fact]
    public void EveryCatalogIdIsDrawnInItsTeamColour()
    {
        var sheet = LookPictures.ContactSheet(out var missing);
        ImageCodec.WritePng(Path.Combine(ModelTestKit.OutFolder, "model-contact-sheet.png"), sheet.Rgba, sheet.W, sheet.H);
        Assert.Empty(missing);
    }
}
