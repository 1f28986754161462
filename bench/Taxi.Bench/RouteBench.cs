using System.Numerics;
using BenchmarkDotNet.Attributes;
using Taxi.Content.City;
using Taxi.Game.Navigation;

namespace Taxi.Bench;

/// <summary>
/// Route search through the whole city: one operation plans the route between two places. The pairs are
/// the ride places against each other in a fixed shuffled order, so searches short and long (across the
/// river, round a block to face the right way) are all in the mix; the longest case is measured apart.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class RouteBench
{
    private RoutePlanner _planner = null!;
    private readonly RoutePath _path = new();
    private (Vector3 From, Vector3 Facing, Vector3 To)[] _pairs = [];
    private (Vector3 From, Vector3 Facing, Vector3 To) _longest;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var layout = CityLayout.Generate();
        _planner = new RoutePlanner(layout.Graph);
        var spots = layout.RideSpots;
        var rng = new Random(5);
        _pairs = Enumerable.Range(0, 512).Select(_ =>
        {
            var a = spots[rng.Next(spots.Count)];
            var b = spots[rng.Next(spots.Count)];
            return (a.Position, a.Facing, b.Position);
        }).ToArray();
        float worst = 0f;
        foreach (var a in spots)
            foreach (var b in spots)
            {
                _planner.Plan(a.Position, a.Facing, b.Position, _path);
                if (_path.Length > worst) { worst = _path.Length; _longest = (a.Position, a.Facing, b.Position); }
            }
    }

    [Benchmark]
    public bool AnyPair()
    {
        var p = _pairs[_next++ & (_pairs.Length - 1)];
        return _planner.Plan(p.From, p.Facing, p.To, _path);
    }

    [Benchmark]
    public bool LongestRoute() => _planner.Plan(_longest.From, _longest.Facing, _longest.To, _path);
}
