/*
 * Checks alpha and position tweens frame by frame at 60 frames a second, so an expected progress
 * is frames / 60 / duration, then put through the ease. A UiFixture builds a panel and its tweens
 * in a live scene; the tests start, turn or reset the tweens, step the runner and read the panel
 * back. Steps run on from one state to the next, so changing a frame count shifts the checks after
 * it.
 */
using System.Numerics;
using Taxi.Engine.UI;

namespace Taxi.Engine.Tests.UI;

public class TweenTests
{
    // 0.3 s at 60 frames a second: 18 frames; half way at 9
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void TweensRunOnUnscaledTimeForwardReverseAndReset(float timeScale)
    {
        Sprite panel = null!;
        AlphaTween fade = null!;
        PositionTween slide = null!;
        int finished = 0;
        var f = new UiFixture(x =>
        {
            panel = UiFactory.Panel(x.Root, "phone", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(300, 500));
            fade = UiFactory.FadeTween(panel);
            fade.Duration = 0.3f;
            fade.OnFinished.Add(() => finished++);
            slide = UiFactory.SlideTween(panel, new Vector2(400, 0));
            slide.Duration = 0.3f;
            slide.Ease = Ease.Linear;
        });
        f.App.Time.TimeScale = timeScale;
        Assert.Equal(0f, panel.Alpha);

        fade.PlayForward();
        slide.PlayForward();
        Assert.Equal(new Vector2(400, 0), panel.AnchoredPosition);
        // 9 frames are 0.15 s, half of 0.3 s, so the linear slide has covered 200 of its 400
        // units. The same numbers must hold at time scale 0.
        f.Runner.Step(9);
        Assert.Equal(0.5f, fade.Progress, 4);
        Assert.Equal(0.875f, panel.Alpha, 4);          // eased out: 1 - (1 - 0.5)^3
        Assert.Equal(200f, panel.AnchoredPosition.X, 2);
        f.Runner.Step(9);
        Assert.Equal(1f, panel.Alpha);                 // exactly the end value
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
        Assert.False(fade.IsPlaying);
        Assert.True(fade.IsForward);
        Assert.Equal(1, finished);
        f.Runner.Step(30);
        Assert.Equal(1, finished);

        // reverse from part way turns back from where it is
        fade.PlayReverse();
        f.Runner.Step(6);
        Assert.Equal(2f / 3f, fade.Progress, 4);
        fade.PlayForward();
        // From 2/3, another 6 frames reach 1; a restart from 0 would only be at 1/3.
        f.Runner.Step(6);
        Assert.Equal(1f, panel.Alpha);
        fade.PlayReverse();
        f.Runner.Step(18);
        Assert.Equal(0f, panel.Alpha);
        Assert.False(fade.IsForward);

        // reset jumps to the start value and stops
        fade.PlayForward();
        // The slide is running backwards when it is reset, yet must land on its start offset of
        // (400, 0).
        slide.PlayReverse();
        f.Runner.Step(5);
        fade.ResetToBeginning();
        slide.ResetToBeginning();
        Assert.Equal(0f, panel.Alpha);
        Assert.Equal(new Vector2(400, 0), panel.AnchoredPosition);
        // 20 frames outlast the 18 of a full run, so a tween left running would show.
        f.Runner.Step(20);
        Assert.Equal(0f, panel.Alpha);
        Assert.False(fade.IsPlaying);
    }

    [Fact]
    public void TweenOnAnInactiveObjectWaitsAndZeroDurationJumps()
    {
        Sprite panel = null!;
        AlphaTween fade = null!;
        var f = new UiFixture(x =>
        {
            panel = UiFactory.Panel(x.Root, "p", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
            fade = UiFactory.FadeTween(panel);
        });
        panel.GameObject.SetActive(false);
        fade.PlayForward();
        f.Runner.Step(60);
        Assert.Equal(0f, fade.Progress);
        panel.GameObject.SetActive(true);
        f.Runner.RunSeconds(fade.Duration);
        Assert.Equal(1f, panel.Alpha);

        fade.Duration = 0f;
        // With no duration the end value is set inside the call, so no frame is stepped before the
        // check.
        fade.PlayReverse();
        Assert.Equal(0f, panel.Alpha);
    }
}
