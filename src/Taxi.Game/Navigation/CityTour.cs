using Taxi.Engine;

namespace Taxi.Game.Navigation;

/// <summary>
/// Sends the autopilot from place to place for ever: a random one of <see cref="Places"/> (never the one it is
/// at), a pause of <see cref="Pause"/> seconds on arrival, then the next. A show of the city for menus and
/// idle screens, and a long drive for testing.
/// </summary>
public sealed class CityTour : Component
{
    public RouteGuide? Guide;
    public Autopilot? Pilot;
    public List<Transform> Places = new();
    public float Pause = 2f;

    private int _current = -1;
    private float _waited;

    /// <summary>Places reached so far.</summary>
    public int Visited { get; private set; }

    protected override void Update()
    {
        if (Guide == null || Pilot == null || Places.Count == 0) return;
        if (Guide.Target == null || _current < 0)
        {
            Next();
            return;
        }
        if (!Pilot.Arrived)
        {
            _waited = 0f;
            return;
        }
        _waited += App.Time.DeltaTime;
        if (_waited < Pause) return;
        Visited++;
        Next();
    }

    private void Next()
    {
        _waited = 0f;
        int n = Places.Count;
        int pick = App.Random.Range(0, n);
        if (pick == _current && n > 1) pick = (pick + 1) % n;
        _current = pick;
        Guide!.Target = Places[pick];
    }
}
