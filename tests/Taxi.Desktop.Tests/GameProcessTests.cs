/*
 * Launches the built marlow-taxi.dll in a child dotnet process and judges it from the outside: by
 * its exit code, its console text and the files it leaves. Each test makes a temporary directory
 * and uses it as the working directory, so relative names such as profile.db land there, and
 * deletes it in a finally block. Four tests go through RunGame, which can change the child's
 * environment before the start; the log test builds its own bash command because it needs a shell
 * redirection.
 */
using System.Diagnostics;
using Taxi.Desktop.Tests.Support;

namespace Taxi.Desktop.Tests;

/// <summary>Runs the game itself, as a player would start it, and looks at what it showed.</summary>
[Collection("window")]
public class GameProcessTests
{
    /// <summary>
    /// With no hook, the child inherits the test process's environment unchanged.
    /// </summary>
    private static (int Code, string Out, string Err) RunGame(string workDir, params string[] args) => RunGame(workDir, null, args);

    /// <summary>
    /// Returns the exit code and the full text of both streams. A game that has not quit after two
    /// minutes is killed and reported as a timeout, so a hang fails one test instead of stalling
    /// the run.
    /// </summary>
    private static (int Code, string Out, string Err) RunGame(string workDir, Action<IDictionary<string, string?>>? env, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "marlow-taxi.dll");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        // Environment starts out filled with this process's variables, so the hook can remove an
        // inherited one as well as set a new one. It has to run before Process.Start, which hands
        // the set to the child.
        env?.Invoke(psi.Environment);
        // The dll comes first, as dotnet's own argument; what follows it is passed on to the game.
        // ArgumentList quotes each entry, so a path with spaces stays one argument.
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. If one were left unread, a child that
        // filled its buffer would block on the write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        // Result waits for the end of each stream, so the text is complete even if the process
        // ended before the last of it was read.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [WindowFact]
    public void The_game_runs_120_frames_and_leaves_a_picture_of_the_showcase()
    {
        var dir = Directory.CreateTempSubdirectory("taxi-run-").FullName;
        try
        {
            var (code, output, error) = RunGame(dir, "--scene", "showcase", "--frames", "120", "--screenshot", "out.png", "--profile", "profile.db");
            // Checked before the picture, with the error text in the message, so a failed start
            // explains itself instead of showing up as a missing out.png.
            Assert.True(code == 0, $"exit code {code}: {error}");
            var pic = Picture.Load(Path.Combine(dir, "out.png"));
            Assert.Equal((1280, 720), (pic.Width, pic.Height));
            Assert.True(pic.DistinctColours() > 1000, "a real scene, not a blank screen");
            var centre = pic.At(0.5f, 0.5f);
            Assert.True(centre.R > 120 && centre.G < 60 && centre.B < 60, $"the red box in the middle, got {centre}");
            Assert.Contains("Screen captured to", output);
            // the sound device's fate is one line of ours, whatever the sound libraries think of the machine
            var lines = (output + "\n" + error).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // Gathers our line and foreign ones alike: a single ALSA line beside the "Audio: " one
            // makes the count two, and the assertion then fails with both printed.
            var sound = lines.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.StartsWith("ALSA", StringComparison.Ordinal)).ToArray();
            Assert.True(sound.Length == 1 && sound[0].StartsWith("Audio: ", StringComparison.Ordinal), string.Join("\n", sound));
            Assert.DoesNotContain(lines, l => l.StartsWith("WARNING:", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(dir, "profile.db")), "the profile store named on the command line is used");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(null, null)]           // no display named
    [InlineData(":77", null)]          // a display nobody answers on
    [InlineData(null, "wayland-0")]    // Wayland without its X layer: the window library speaks X11 only
    public void Without_a_display_the_game_says_so_and_exits(string? display, string? wayland)
    {
        var dir = Directory.CreateTempSubdirectory("taxi-run-").FullName;
        try
        {
            var (code, _, error) = RunGame(dir, e =>
            {
                // Null means removed, not empty, so the display of the desktop running the tests
                // cannot leak into the case.
                if (wayland == null) e.Remove("WAYLAND_DISPLAY"); else e["WAYLAND_DISPLAY"] = wayland;
                if (display == null) e.Remove("DISPLAY"); else e["DISPLAY"] = display;
            }, "--frames", "10", "--profile", "profile.db");
            Assert.Equal(1, code);
            var lines = error.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal("marlow-taxi: there is no display to open the game window on; run it in a desktop session, or under xvfb-run.", lines[0]);
            // An exact count, so stray output on the error stream fails too: one line when no
            // Wayland display is named, two when it is, the second mentioning XWayland.
            Assert.Equal(wayland == null ? 1 : 2, lines.Length);
            if (wayland != null) Assert.Contains("XWayland", lines[1]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void Without_a_scene_the_game_opens_at_the_main_menu_with_a_newcomer_asked_for_a_name()
    {
        var dir = Directory.CreateTempSubdirectory("taxi-run-").FullName;
        try
        {
            // No --scene is given, which is the case under test; the profile.db in the new
            // directory does not exist yet, so the player is a newcomer.
            var (code, output, error) = RunGame(dir, "--frames", "60", "--screenshot", "menu.png", "--profile", "profile.db");
            Assert.True(code == 0, $"exit code {code}: {error}");
            Assert.DoesNotContain("Error:", output + error);
            var pic = Picture.Load(Path.Combine(dir, "menu.png"));
            static bool Yellow(int r, int g, int b) => r > 170 && g > 130 && b < 80;
            // At 1280 x 720 this region is about 205 by 58 pixels, nearly 11,900 in all, so the
            // threshold asks for roughly a sixth of it.
            Assert.True(pic.Count(0.42f, 0.64f, 0.58f, 0.72f, Yellow) > 2000, "the registration's Continue button");
            // the title's yellow, dimmed by the panel's backdrop
            Assert.True(pic.Count(0.03f, 0.04f, 0.33f, 0.16f, (r, g, b) => r > 70 && g > 50 && r > b + 50 && g > b + 30) > 1000, "the title behind the dimmed menu");
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void The_game_keeps_a_log_file_without_secrets_and_plays_on_when_its_console_cannot_be_written()
    {
        if (!OperatingSystem.IsLinux()) return;   // /dev/full
        var dir = Directory.CreateTempSubdirectory("taxi-run-").FullName;
        try
        {
            // Long, distinctive values, so finding either one in the log can only mean that it was
            // written there.
            const string code = "Qx7sLm2Vb9Rt4Kp8Nw3Zc6Hd1Jf5Gy0Ue-Ai_Bo2Cq4R", key = "operator-key-for-the-log-test";
            // Only the error stream is piped; the shell sends standard output to /dev/full, where
            // each write fails as on a full disk.
            var psi = new ProcessStartInfo("bash") { WorkingDirectory = dir, RedirectStandardError = true };
            // Moves the log into the temporary directory, where it is read back below.
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
            psi.Environment["MARLOW_TAXI_CAREER_WRITE_CODE"] = code;
            psi.Environment[Taxi.Services.Online.OnlineServices.OperatorKeyVariable] = key;
            // Bash takes the whole command as one string. Its exec replaces the shell with dotnet,
            // so the exit code and the kill on timeout concern the game itself.
            psi.ArgumentList.Add("-c");
            // a launcher's log on a full disk: every line the game prints fails; a mistyped address names both secrets
            psi.ArgumentList.Add($"exec dotnet '{Path.Combine(AppContext.BaseDirectory, "marlow-taxi.dll")}' --scene showcase --frames 120 " +
                                 $"--profile profile.db --screenshot out.png --online 'ftp://x/{code}/{key}' > /dev/full");
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");

            var text = File.ReadAllText(Path.Combine(dir, "state", "marlow-taxi", "marlow-taxi.log"));
            // Skips the first word of the line, up to its space, and then the nine characters of
            // the level and frame. For "T Info [0] Marlow Taxi" the space is at 1, so the slice
            // starts at 1 + 1 + 9 = 11, on the M.
            Assert.StartsWith("Marlow Taxi ", text[(text.IndexOf(' ') + 1 + "Info [0] ".Length)..]);
            // Every console write fails, yet the failure is logged once, not once per line.
            Assert.Single(text.Split('\n'), l => l.Contains("Log: writing to the console failed (IOException"));
            Assert.Contains("Screen captured to", text);      // the last frame's line: the game ran to its end
            // Both values are masked while the rest of the mistyped address stays readable.
            Assert.Contains("'ftp://x/(hidden)/(hidden)'", text);
            Assert.DoesNotContain(code, text);
            Assert.DoesNotContain(key, text);
            Assert.DoesNotContain(code, stderr.Result);   // the console is spared them too
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void A_crash_leaves_its_report_in_the_log_file()
    {
        var dir = Directory.CreateTempSubdirectory("taxi-run-").FullName;
        try
        {
            var log = Path.Combine(dir, "state", "marlow-taxi", "marlow-taxi.log");
            var (code, _, error) = RunGame(dir, e =>
            {
                e["XDG_STATE_HOME"] = Path.Combine(dir, "state");
                // The runtime loads the assembly named here and runs its StartupHook before the
                // game's Main, so the fault is brought in without any change to the game.
                e["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location;
                e[StartupHook.Variable] = log;
            }, "--scene", "showcase", "--frames", "100000", "--profile", "profile.db");
            // The frame count is far above that of the other tests, so the run should not reach
            // its normal end before the fault does.
            Assert.True(code != 0, "the game should have died of the fault");
            Assert.Contains(StartupHook.Message, error);   // the runtime's own report on the console, as ever
            var text = File.ReadAllText(log);
            Assert.Contains($"Error The game stopped on an exception nobody caught: System.InvalidOperationException: {StartupHook.Message}", text);
            Assert.Contains("at StartupHook", text);         // with its stack
        }
        finally { Directory.Delete(dir, true); }
    }
}
