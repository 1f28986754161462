using Taxi.Desktop.Tests.Support;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Desktop.Tests;

/// <summary>The toast line in the real window: messages raised together are each seen, in turn.</summary>
[Collection("window")]
public sealed class ToastWindowTests(WindowFixture window)
{
    private static int Light(Picture p) => p.Count(0, 0, 1, 1, (r, g, b) => r > 200 && g > 200 && b > 200);

    [WindowFact]
    public void Two_toasts_raised_together_are_drawn_one_after_the_other()
    {
        App? game = null;
        // an empty scene: nothing light on screen but the toast's text
        var first = window.Render(_ => { }, frames: 30, setup: app =>
        {
            game = app;
            UiSystem.Of(app).ShowToast("OK");
            UiSystem.Of(app).ShowToast("Sorry! No Ad Available Right Now. Try Again Later");
        });
        var dir = Path.Combine(Path.GetTempPath(), "taxi-window-tests-" + Environment.ProcessId);
        string Shot(int frames)
        {
            var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".png");
            window.Host.Run(game!, frames, path);
            return path;
        }
        var second = Picture.Load(Shot(200));   // 3.8 s in: the first has had its 3.5 s
        var after = Picture.Load(Shot(240));    // and the second its own

        int ok = Light(first), sorry = Light(second);
        Assert.True(ok > 10, $"the first toast's text: {ok} light pixels");
        Assert.True(sorry > 8 * ok, $"the second, longer one in its place: {sorry} against {ok}");
        Assert.Equal(0, Light(after));
    }
}
