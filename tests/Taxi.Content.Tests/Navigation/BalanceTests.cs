using Taxi.Content.Gameplay;
using Taxi.Game.State;
using Taxi.Shared.Tables;
using Xunit.Abstractions;

namespace Taxi.Content.Tests.Navigation;

/// <summary>
/// Every career level, on hard, driven by the autopilot in the real gameplay scene from the first offer to
/// the last delivery: each must be finished with at least a tenth of its clock left. The levels are spread
/// over a few classes so that they run side by side.
/// </summary>
public abstract class BalanceCheck(ITestOutputHelper output)
{
    public const float Spare = 0.10f;

    protected void Level(int level)
    {
        var r = RideSimulation.Run(GameModes.Career, level, difficulty: 1, seed: 7);
        output.WriteLine(r.Line());
        Assert.True(r.Finished, r.Line());
        Assert.Equal(r.RidesNeeded, r.RidesDone);
        Assert.True(r.ShareLeft >= Spare, $"level {level} leaves {r.ShareLeft:P0} of its clock: {r.Line()}");
        Assert.Equal(RideTables.Career[level - 1].Seconds, r.Clock);
    }
}

public class BalanceEarlyLevels(ITestOutputHelper o) : BalanceCheck(o)
{
    [Theory, InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5)]
    public void Is_won_on_hard_with_time_to_spare(int level) => Level(level);
}

public class BalanceMiddleLevels(ITestOutputHelper o) : BalanceCheck(o)
{
    [Theory, InlineData(6), InlineData(7)]
    public void Is_won_on_hard_with_time_to_spare(int level) => Level(level);
}

public class BalanceLateLevels(ITestOutputHelper o) : BalanceCheck(o)
{
    [Theory, InlineData(8), InlineData(9)]
    public void Is_won_on_hard_with_time_to_spare(int level) => Level(level);
}

public class BalanceLastLevel(ITestOutputHelper o) : BalanceCheck(o)
{
    [Fact]
    public void Is_won_on_hard_with_time_to_spare() => Level(10);
}
