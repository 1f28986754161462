using Taxi.Desktop.Platform;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Desktop.Tests;

// Starting a process while a window is being made can crash the test host: these wait for the window tests.
[Collection("window")]
public sealed class DesktopNotifierTests
{
    private static bool ToastSays(App app, string text, int ms = 30_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            app.RunFrame(1f / 60f);
            if (UiSystem.Of(app).Toast.Text == text) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    [Theory]
    [InlineData("false")]                          // a notifier that fails at once, as notify-send does without a notification service
    [InlineData("/nonexistent/notify-send")]       // no notifier at all
    public void Without_a_notification_service_the_message_goes_to_the_toast_line(string program)
    {
        var app = new App(1);
        var notifier = new DesktopNotifier(app, program);
        notifier.Notify("Marlow Taxi", "Double fares tonight!");
        Assert.True(ToastSays(app, "Double fares tonight!"));
        notifier.Notify("Marlow Taxi", "Second\u0007 one");   // from then on straight to the toast, control characters blanked
        Assert.True(ToastSays(app, "Second  one", 500));
    }

    [Fact]
    public void A_notifier_that_shows_the_message_reports_the_player_s_click()
    {
        if (!OperatingSystem.IsLinux()) return;   // notify-send is a Linux desktop's
        var app = new App(1);
        var script = Path.Combine(Path.GetTempPath(), $"notify-{Guid.NewGuid():N}.sh");
        File.WriteAllText(script, "#!/bin/sh\necho default\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            var opened = new ManualResetEventSlim();
            new DesktopNotifier(app, script).Notify("Marlow Taxi", "hello", opened.Set);
            Assert.True(opened.Wait(30_000));
            Assert.Equal("", UiSystem.Of(app).Toast.Text);
        }
        finally { File.Delete(script); }
    }
}
