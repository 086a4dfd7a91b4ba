/*
 * Runs one GUI callback for many frames on a bare context, checks that the frames after a warm-up
 * allocate nothing, then changes the captured values to prove that reused draw calls carry fresh
 * content.
 */
namespace Corvel.Engine.Tests;

/// <summary>A steady GUI reuses its draw calls and events: frame after frame it allocates nothing.</summary>
public class GuiReuseTests
{
    [Fact]
    public void A_steady_interface_allocates_nothing_per_frame_and_each_repaint_shows_its_own_drawing()
    {
        var gui = new GuiContext(640, 360);
        var style = new GuiStyle { FontSize = 14 };
        var label = "Đã xác nhận lệnh.";
        // The delegate captures x and label, so assigning them later changes what the same
        // callback draws.
        var x = 10f;
        Action pass = () =>
        {
            Gui.FillRect(new Rect(x, 10, 100, 20), Color.Red);
            Gui.Label(new Rect(x, 40, 300, 40), label, style);
            Gui.Button(new Rect(x, 90, 120, 30), "OK");
        };
        // Built ahead, so that the arrays and events are not counted in the measured frames.
        GuiEvent[][] drags = [.. Enumerable.Range(0, 200).Select(i => new[] { GuiEvent.MouseDrag(new Vector2(i, 100), new Vector2(1, 0)) })];
        // Twenty unmeasured frames come first, so one-time allocations are over before counting
        // starts.
        for (var i = 0; i < 20; i++) gui.RunFrame(drags[i], pass);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 20; i < 200; i++) gui.RunFrame(drags[i], pass);
        }));

        x = 50f;
        label = "Two\nlines";
        gui.RunFrame(pass);
        var text = gui.DrawList.Single(d => d.Kind == GuiDrawKind.Text && d.Source == "label");
        Assert.Equal("Two\nlines", text.Text);
        Assert.Equal(2, text.LineOrigins.Count);
        Assert.Equal(new Vector2(50, 40 + text.Layout!.LineHeight), text.LineOrigins[1]);
        Assert.Equal(50f, gui.DrawList.First(d => d.Source == "rect").Rect.X);
        // A rectangle must not show line origins left in a reused call by a text.
        Assert.Empty(gui.DrawList.First(d => d.Source == "rect").LineOrigins);
    }
}
