/*
 * Builds the UiShowcase scene headless and plays through it with the mouse while game time is
 * stopped: hide the panel, click its dead toast button, show it again, click that button once
 * more. The steps share one scene and build on each other, with a wait after each hide or show so
 * that the tweens can finish.
 */
using System.Numerics;
using Taxi.Engine.UI;

namespace Taxi.Engine.Tests.UI;

public class ShowcaseTests
{
    [Fact]
    public void PanelButtonsFadeAndSlideThePanelWhilePausedAndHiddenButtonsAreDead()
    {
        UiShowcase s = null!;
        var runner = HeadlessRunner.Start(5, app => app.Scenes.Register(0, "showcase", scene => s = UiShowcase.Build(scene)));
        var app = runner.App;
        app.Time.TimeScale = 0f;

        // Takes a point in canvas units. Moving, pressing and releasing get a frame each, so the
        // button sees hover, press and click.
        void Click(Vector2 canvasPoint)
        {
            app.Input.SetMousePosition(s.Canvas.CanvasToScreen(canvasPoint));
            runner.Step();
            app.Input.SetMouseButton(MouseButton.Left, true);
            runner.Step();
            app.Input.SetMouseButton(MouseButton.Left, false);
            runner.Step();
        }

        // Lets the panel finish appearing before its resting place is recorded as the position to
        // return to.
        runner.RunSeconds(0.35f);
        Assert.Equal(1f, s.Panel.Alpha);
        var shownAt = s.Panel.AnchoredPosition;
        var hide = s.HideButton.Widget!.Rect.Center;

        Click(hide);                                   // one button, operations of two tweens
        runner.RunSeconds(0.35f);
        Assert.Equal(0f, s.Panel.Alpha);
        Assert.Equal(new Vector2(360, 0), s.Panel.AnchoredPosition);
        // The fade remembers its direction: after hiding it has run backwards.
        Assert.False(s.PanelFade.IsForward);

        Click(s.ToastButton.Widget!.Rect.Center);      // on the hidden panel: nothing
        Assert.False(UiSystem.Of(app).Toast.IsShowing);

        Click(s.ShowButton.Widget!.Rect.Center);
        runner.RunSeconds(0.35f);
        Assert.Equal(1f, s.Panel.Alpha);
        Assert.Equal(shownAt, s.Panel.AnchoredPosition);
        Click(s.ToastButton.Widget!.Rect.Center);
        Assert.True(UiSystem.Of(app).Toast.IsShowing);
        // Operations that throw are logged, not passed on, so the log is checked for errors.
        Assert.DoesNotContain(app.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
