/*
 * Checks how command-line arguments become options and how the program answers those it cannot
 * use. Parser tests call CommandLine.Parse and read Ok, Error and Options. The others call
 * Program.Run with string writers for its two streams, so text and exit code can be compared in
 * the test process: 0 for help and version, 1 for a profile that cannot be made, 2 for wrong
 * usage.
 */
using Taxi.Desktop;
using Taxi.Desktop.Cli;

namespace Taxi.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Reads_every_option()
    {
        // Both ways of giving a value are here, "--scene=bench" and a separate argument, and "-42"
        // must be read as the seed's value although it starts with a dash.
        var r = CommandLine.Parse(["--profile", "p.db", "--seed", "-42", "--fullscreen", "--frames", "120",
                                   "--screenshot", "out", "--uncapped", "--scene=bench", "--quality", "2", "--size", "800x600", "--stats", "--fixed-scale"]);
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal("p.db", o.ProfilePath);
        Assert.Equal(-42, o.Seed);
        Assert.True(o.Fullscreen);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out", o.ScreenshotPath);
        Assert.True(o.Uncapped);
        Assert.Equal("bench", o.Scene);
        Assert.Equal(2, o.Quality);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.Stats);
        Assert.True(o.FixedScale);
        Assert.False(CommandLine.Parse([]).Options!.FixedScale);   // the governor is on unless asked
    }

    [Fact]
    public void Defaults_without_options()
    {
        var o = CommandLine.Parse([]).Options!;
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.Scene);
        Assert.False(o.Uncapped);
    }

    /// <summary>
    /// The expected text comes first so that the remaining strings fall into args. "12x" lacks a
    /// height, and "--screenshot=" counts as having no value at all, not an empty path.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("option --seed needs a value", "--seed")]
    [InlineData("--seed needs a whole number", "--seed", "ten")]
    [InlineData("--frames needs a positive whole number", "--frames", "0")]
    [InlineData("--frames needs a positive whole number", "--frames", "-5")]
    [InlineData("--quality needs 0, 1 or 2", "--quality", "3")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "12x")]
    [InlineData("option --uncapped takes no value", "--uncapped=yes")]
    [InlineData("option --screenshot needs a value", "--screenshot=")]
    public void Rejects_bad_command_lines(string expected, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(expected, r.Error);
    }

    [Theory]
    [InlineData("unknown option '--nope'\n", "\nUsage: marlow-taxi", "--frames", "10", "--nope")]
    [InlineData("unknown scene 'atlantis'", "showcase", "--scene", "atlantis")] // with the scenes there are
    public void A_usage_error_is_one_line_then_help_and_exit_code_2(string message, string alsoShown, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, Program.Run(args, output, error));
        // Line endings are made the same on every system, because the expected texts contain "\n".
        var text = error.ToString().ReplaceLineEndings("\n");
        Assert.StartsWith("marlow-taxi: " + message, text);
        Assert.Contains(alsoShown, text);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_profile_that_cannot_be_made_is_one_line_and_exit_code_1()
    {
        var error = new StringWriter();
        // No folder can be created beneath a plain file, whatever rights the user running the
        // tests has.
        var blocker = Path.GetTempFileName();   // a file where the profile's folder would have to be
        try
        {
            int code = Program.Run(["--profile", Path.Combine(blocker, "sub", "profile.db"), "--frames", "1"], new StringWriter(), error);
            Assert.Equal(1, code);
            Assert.StartsWith("marlow-taxi: ", error.ToString());
            // TrimEnd drops the closing line break, which Split would otherwise count as a second
            // line; a stack trace would fail here.
            Assert.Single(error.ToString().TrimEnd().Split('\n'));
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void Help_lists_every_option_and_the_scenes()
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], output, new StringWriter()));
        var text = output.ToString();
        // Each entry joins the option to its value's placeholder, so help that names the option
        // without its value fails too.
        foreach (var opt in new[] { "--profile PATH", "--seed N", "--fullscreen", "--frames N", "--screenshot FILE",
                                    "--uncapped", "--scene NAME", "--quality N", "--stats", "--help" })
            Assert.Contains(opt, text);
        Assert.Contains("Scenes: ", text);
        Assert.Contains("showcase", text);
    }

    [Fact]
    public void Version_prints_the_version_the_build_was_given_and_nothing_else()
    {
        // the one place the version is set
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent!;
        // The expected version is read from the build file, so raising it needs no change here.
        // The search walks up from the test binaries and therefore needs them to lie inside the
        // source tree.
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props"));
        string version = props.Descendants("Version").Single().Value;

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Program.Run(["--version"], output, error));
        // Comparing the whole output, not a part of it, is what shows that nothing else was
        // printed.
        Assert.Equal($"Marlow Taxi {version}\n", output.ToString().ReplaceLineEndings("\n"));
        Assert.Equal("", error.ToString());
        Assert.Equal(version, Taxi.Game.GameVersion.Current);
    }
}
