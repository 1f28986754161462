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
        Assert.True(ToastSays(app, "Second  one", 5000));     // after the first has had its time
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

    [Fact]
    public void One_notification_waits_for_the_player_the_rest_do_not_and_quitting_ends_them_all()
    {
        if (!OperatingSystem.IsLinux()) return;   // notify-send is a Linux desktop's
        var app = new App(1);
        var dir = Directory.CreateTempSubdirectory("notify-").FullName;
        var script = Path.Combine(dir, "notify-send");
        var calls = Path.Combine(dir, "calls");
        // a notifier that never comes back, as a waiting notify-send does until the player dismisses it
        File.WriteAllText(script, $"#!/bin/sh\necho \"$$ $*\" >> '{calls}'\nexec sleep 120\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var notifier = new DesktopNotifier(app, script);
        try
        {
            for (int i = 1; i <= 6; i++) notifier.Notify("Marlow Taxi", $"push {i}");   // a reconnect replaying missed pushes
            string[] Lines() => File.Exists(calls) ? File.ReadAllLines(calls) : [];
            var until = DateTime.UtcNow.AddSeconds(30);
            while (Lines().Length < DesktopNotifier.MostRunning && DateTime.UtcNow < until) Thread.Sleep(20);
            Thread.Sleep(300);

            var lines = Lines();
            Assert.Equal(DesktopNotifier.MostRunning, lines.Length);
            Assert.Single(lines, l => l.Contains("--wait"));
            Assert.Equal(DesktopNotifier.MostRunning, notifier.Running);
            // the rest are not lost: they come on the toast line, in turn
            Assert.True(ToastSays(app, "push 4"));
            var pids = lines.Select(l => int.Parse(l.Split(' ')[0])).ToArray();
            Assert.All(pids, pid => Assert.True(Alive(pid)));

            notifier.Dispose();
            until = DateTime.UtcNow.AddSeconds(10);
            while (pids.Any(Alive) && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.DoesNotContain(pids, Alive);
            notifier.Notify("Marlow Taxi", "after quitting");
            Thread.Sleep(200);
            Assert.Equal(DesktopNotifier.MostRunning, Lines().Length);
        }
        finally
        {
            notifier.Dispose();
            Directory.Delete(dir, true);
        }
    }

    private static bool Alive(int pid)
    {
        // a killed child is a zombie until reaped: count only processes still running
        var stat = $"/proc/{pid}/stat";
        if (!File.Exists(stat)) return false;
        try { return File.ReadAllText(stat).Split(' ')[2] != "Z"; }
        catch (IOException) { return false; }
    }
}
