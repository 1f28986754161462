/*
 * Starts the game as a process of its own and checks how it ends, by a signal or by a display that
 * gives it no window. Exit code, output and the profile left on disk are the evidence, so the
 * tests gather both streams while they wait and look at them only after the process has gone. Each
 * test works in a temporary folder and returns early where the system lacks what it needs.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Taxi.Desktop.Tests.Support;
using Taxi.Services.Profile;

namespace Taxi.Desktop.Tests;

/// <summary>How the game ends when the system asks it to, and when the display will not give it a window.</summary>
[Collection("window")]
public class GameEndTests
{
    /// <summary>
    /// Process.Kill sends a signal that no program can handle, so the signals under test go through
    /// libc, which returns 0 once one is sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static string Exe => Path.Combine(AppContext.BaseDirectory, "marlow-taxi.dll");

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public void A_signal_closes_the_game_as_its_window_does_and_the_profile_keeps_the_last_write(string name, int signal)
    {
        if (!WindowFixture.HasDisplay || OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("taxi-signal-").FullName;
        try
        {
            string profile = Path.Combine(dir, "profile.db");
            // The store is closed again before the game starts, and the name in it must still be
            // there at the end.
            using (var seed = SqliteProfileStore.Open(profile)) seed.SetString("PlayerName", "Ann");

            // through env: a shell that started the tests in the background may have left SIGINT ignored
            var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
            // The env command replaces itself with dotnet and keeps its process id, so game.Id is
            // still the right target for the signal.
            foreach (var a in new[] { "--default-signal=INT", "dotnet", Exe, "--profile", profile }) psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            // The two streams report on different threads, hence a concurrent queue.
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var menuUp = new ManualResetEventSlim();
            game.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                output.Enqueue(e.Data);
                // This line of output is the sign that the game is up. If its wording changes, the
                // test waits out its 120 seconds and fails.
                if (e.Data.StartsWith("Adverts: house network started", StringComparison.Ordinal)) menuUp.Set();
            };
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                Assert.True(menuUp.Wait(TimeSpan.FromSeconds(120)), "the menu came up: " + string.Join("\n", output));
                Thread.Sleep(1000);   // the menu's first frames write the settings' defaults
                Assert.Equal(0, kill(game.Id, signal));
                Assert.True(game.WaitForExit(30_000), $"the game ended after {name}");
            }
            finally { if (!game.HasExited) game.Kill(true); }
            // Only the wait without a time limit also waits for the output handlers to finish, so
            // the queue is complete before it is searched.
            game.WaitForExit();

            // A process ended by the signal itself would give 128 plus its number, 143 for
            // SIGTERM; 0 means the game closed of its own accord.
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {string.Join("\n", output)}");
            Assert.Contains($"{name} received: closing the game.", output);
            // closed, not dropped: the journal was folded into the file and the locks were let go
            Assert.False(File.Exists(profile + "-wal") && new FileInfo(profile + "-wal").Length > 0, "the profile was closed");
            using var reopened = SqliteProfileStore.Open(profile);
            Assert.Equal("Ann", reopened.GetString("PlayerName"));
            Assert.Equal(1f, reopened.GetFloat("Volume"));   // written by the menu as it started
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("closes the connection")]
    [InlineData("has no OpenGL")]
    public void A_display_that_refuses_the_window_gets_one_line_and_exit_code_1(string display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("taxi-display-").FullName;
        Socket? fake = null;
        Process? xvfb = null;
        int number = FreeDisplayNumber();
        try
        {
            if (display == "closes the connection")
            {
                // an X server that takes the connection and hangs up at once
                Directory.CreateDirectory("/tmp/.X11-unix");
                // Display :N is reached through the socket X followed by N in this folder, so
                // listening there is enough to pass for a display.
                fake = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                fake.Bind(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
                fake.Listen(8);
                _ = Task.Run(() =>
                {
                    // Disposing the socket in the finally block makes Accept throw, which is how
                    // this loop ends.
                    try { while (true) fake.Accept().Close(); } catch (Exception) { }
                });
            }
            else
            {
                var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
                // With GLX turned off the server accepts clients and windows but offers no OpenGL
                // through it.
                foreach (var a in new[] { $":{number}", "-screen", "0", "640x360x24", "-extension", "GLX", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                try { xvfb = Process.Start(psi); }
                catch (System.ComponentModel.Win32Exception) { return; }   // no virtual display on this machine
                var until = DateTime.UtcNow.AddSeconds(20);
                while (!File.Exists($"/tmp/.X11-unix/X{number}") && DateTime.UtcNow < until) Thread.Sleep(50);
            }

            var run = new ProcessStartInfo("dotnet") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
            run.Environment["DISPLAY"] = $":{number}";
            // With a Wayland display still set, the game might open its window on the real
            // desktop.
            run.Environment.Remove("WAYLAND_DISPLAY");
            // The relative profile path lands in the temporary working folder, and the frame limit
            // ends the game should it get a window after all.
            foreach (var a in new[] { Exe, "--frames", "10", "--profile", "profile.db" }) run.ArgumentList.Add(a);
            using var game = Process.Start(run)!;
            // not an async test: the window tests after it must stay on the thread that holds the window
            var stdoutText = new System.Text.StringBuilder();
            var stderrText = new System.Text.StringBuilder();
            // The handlers run on other threads and StringBuilder is not made for that, so each
            // append takes a lock.
            game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdoutText) stdoutText.AppendLine(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderrText) stderrText.AppendLine(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            if (!game.WaitForExit(60_000)) { game.Kill(true); Assert.Fail("the game did not end"); }
            game.WaitForExit();   // the last lines of both streams
            string stdout = stdoutText.ToString(), stderr = stderrText.ToString();
            var lines = stderr.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            Assert.True(game.ExitCode == 1, $"exit code {game.ExitCode}: {stderr}\n{stdout}");
            Assert.Single(lines);
            // The text stops at the opening bracket, which leaves the reason inside it free to
            // differ between the two displays.
            Assert.StartsWith($"marlow-taxi: the display :{number} accepted the game but gave it no window (", lines[0]);
            // The window library's own messages must not reach the player's output.
            Assert.DoesNotContain("GLFW", stdout);
        }
        finally
        {
            if (fake != null)
            {
                fake.Dispose();
                // Closing a Unix socket leaves its file behind, and FreeDisplayNumber would take
                // that number as used.
                File.Delete($"/tmp/.X11-unix/X{number}");
            }
            if (xvfb is { HasExited: false })
            {
                kill(xvfb.Id, 15);   // asked, so it removes its socket and lock file
                if (!xvfb.WaitForExit(10_000)) xvfb.Kill();
            }
            xvfb?.Dispose();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Looks at the socket and the lock file, as either one marks a number as taken, and throws
    /// when 150 to 249 are all in use.
    /// </summary>
    private static int FreeDisplayNumber()
    {
        for (int n = 150; n < 250; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
        throw new InvalidOperationException("no free display number");
    }
}
