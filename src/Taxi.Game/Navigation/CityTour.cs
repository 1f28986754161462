using Taxi.Engine;

namespace Taxi.Game.Navigation;

/// <summary>
/// Sends the autopilot from place to place for ever: a random one of <see cref="places"/> (never the one it is
/// at), a pause of <see cref="pause"/> seconds on arrival, then the next. A show of the city for menus and
/// idle screens, and a long drive for testing.
/// </summary>
public sealed class CityTour : Component
{
    public RouteGuide? guide;
    public Autopilot? pilot;
    public List<Transform> places = new();
    public float pause = 2f;

    private int _current = -1;
    private float _waited;

    /// <summary>Places reached so far.</summary>
    public int Visited { get; private set; }

    protected override void Update()
    {
        if (guide == null || pilot == null || places.Count == 0) return;
        if (guide.Target == null || _current < 0)
        {
            Next();
            return;
        }
        if (!pilot.Arrived)
        {
            _waited = 0f;
            return;
        }
        _waited += App.Time.DeltaTime;
        if (_waited < pause) return;
        Visited++;
        Next();
    }

    private void Next()
    {
        _waited = 0f;
        int n = places.Count;
        int pick = App.Random.Range(0, n);
        if (pick == _current && n > 1) pick = (pick + 1) % n;
        _current = pick;
        guide!.Target = places[pick];
    }
}
