/*
 * Tests the simulation options of the command line, first through CommandLine.Parse alone and then
 * through Program.Run with its output and errors captured in string writers. The parsing tests
 * start no simulation. The last test plays a real career level twice and reads the printed report
 * and exit code.
 */
using Taxi.Desktop.Cli;

namespace Taxi.Desktop.Tests;

public class SimulateCommandTests
{
    [Fact]
    public void Reads_the_simulation_options_with_hard_and_one_run_by_default()
    {
        var o = CommandLine.Parse(["--simulate", "career", "--level", "3", "--difficulty", "easy", "--runs", "4", "--seed", "9", "--car", "2"]).Options!;
        // Career and easy both parse to 0, while time trial and hard are 1 below.
        Assert.Equal((0, 3, 0, 4, 9, 2), (o.Simulate, o.Level, o.Difficulty, o.Runs, o.Seed, o.Car));
        var d = CommandLine.Parse(["--simulate=timetrial"]).Options!;
        Assert.Equal((1, 1, 1), (d.Simulate, d.Difficulty, d.Runs));
        // Level has no default number: it stays null when the option is left out.
        Assert.Null(d.Level);
    }

    [Theory]
    [InlineData("--simulate needs career or timetrial", "--simulate", "arcade")]
    [InlineData("--difficulty needs easy or hard", "--simulate", "career", "--difficulty", "medium")]
    [InlineData("--runs needs a positive whole number", "--simulate", "career", "--runs", "0")]
    [InlineData("--level needs a career level from 1 to 10", "--simulate", "career", "--level", "11")]
    [InlineData("--difficulty and --runs go with --simulate", "--runs", "2")]
    [InlineData("--difficulty and --runs go with --simulate", "--difficulty=easy")]
    [InlineData("leave out --scene and --mode", "--simulate", "career", "--scene", "gameplay")]
    public void Rejects_bad_simulations(string expected, params string[] args)
    {
        // Numeric cases sit just outside the range, 0 runs and level 11; others use an unknown
        // word or options that do not go together.
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void A_simulated_level_prints_one_line_a_run_and_exits_0_when_the_level_is_won()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(["--simulate", "career", "--level", "1", "--runs", "2", "--seed", "3"], output, error);
        // TrimEnd drops the last line break, which would otherwise give Split an empty third
        // entry.
        var lines = output.ToString().TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("career level 1 hard seed 3: complete, rides 3/3, time left ", lines[0]);
        // The seed goes up by one a run, so two runs from seed 3 use 3 and 4.
        Assert.StartsWith("career level 1 hard seed 4: complete, rides 3/3, time left ", lines[1]);
        // Speed depends on the machine, so these figures are matched by shape and not by value.
        Assert.All(lines, l => Assert.Matches(@"fares £ \d+, collisions \d+, \d+ frames at \d+ frames/s \(\d+x real time; \d+x per CPU-second\)", l));
        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
    }
}
