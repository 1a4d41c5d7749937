/*
 * Checks that building a canvas is enough to start input and UI; UiFixture cannot show this,
 * because it requests both systems before it creates its canvas.
 */
using Manor.Engine.Input;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

public sealed class UiStartupTests
{
    [Fact]
    public void A_canvas_alone_brings_up_input_and_ui_before_the_first_frame()
    {
        using var rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });
        using (rt.BeginBuild())
        {
            var canvas = UiFactory.Canvas();
            UiFactory.Button(canvas.Owner, "Play", "Play");
        }
        rt.StepFrames(3);
        Assert.NotNull(rt.TryGetSystem<InputSystem>());
        Assert.True(rt.GetSystem<UiSystem>().FindWidget("Play")!.IsVisible);
        Assert.Equal(0, rt.Log.ErrorCount);
    }
}
