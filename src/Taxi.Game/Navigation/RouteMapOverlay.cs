using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Navigation;

/// <summary>
/// The route drawn over a map picture on the screen: one thin bar per straight piece of the route (a
/// straight road is one bar however long), a dot for the taxi and one for the destination. The bars come from
/// a pool made at the start and are laid out again only when the route changes, while the map is shown.
/// </summary>
public sealed class RouteMapOverlay : Component
{
    public RouteGuide? Guide;

    /// <summary>Where a world point lies on the map, in the map widget's pixels from its top left.</summary>
    public Func<Vector3, Vector2>? ToMap;

    public Color Color = new(1f, 0.82f, 0.1f, 0.95f);
    public float Thickness = 4f;
    public int BarPool = 160;

    private Sprite[] _bars = [];
    private Sprite _taxi = null!, _destination = null!;
    private int _builtVersion = -1;
    private int _shown;
    private Color _painted;

    /// <summary>Bars drawn now.</summary>
    public int BarCount => _shown;

    public Sprite Bar(int i) => _bars[i];
    public Sprite TaxiDot => _taxi;
    public Sprite DestinationDot => _destination;

    protected override void Awake()
    {
        _bars = new Sprite[BarPool];
        for (int i = 0; i < BarPool; i++)
        {
            var s = UiFactory.Sprite(Transform, "Route", Vector2.Zero, Vector2.Zero, new Vector2(1, Thickness), Color);
            s.Pivot = new Vector2(0.5f, 0.5f);
            s.RaycastTarget = false;
            s.GameObject.SetActive(false);
            _bars[i] = s;
        }
        _destination = Dot("Destination", 12f, Color);
        _taxi = Dot("Taxi", 10f, Color.White);
    }

    private Sprite Dot(string name, float size, Color c)
    {
        var s = UiFactory.Sprite(Transform, name, Vector2.Zero, Vector2.Zero, new Vector2(size, size), c);
        s.Pivot = new Vector2(0.5f, 0.5f);
        s.CornerRadius = size * 0.5f;
        s.BorderWidth = 2f;
        s.BorderColor = Color.FromHex("#1C2530");
        s.RaycastTarget = false;
        s.GameObject.SetActive(false);
        return s;
    }

    protected override void LateUpdate()
    {
        if (Guide == null || ToMap == null) return;
        bool has = Guide.HasRoute;
        if (Guide.Car != null)
        {
            _taxi.GameObject.SetActive(true);
            _taxi.AnchoredPosition = ToMap(Guide.Car.Transform.Position);
        }
        if (!has)
        {
            Hide(0);
            _destination.GameObject.SetActive(false);
            _builtVersion = -1;
            return;
        }
        if (_painted != Color)
        {
            _painted = Color;
            foreach (var b in _bars) b.Color = Color;
            _destination.Color = Color;
        }
        var path = Guide.Path;
        if (path.Version == _builtVersion) return;
        _builtVersion = path.Version;

        // straight runs of the route become one bar each
        int n = 0;
        var start = ToMap(path[0]);
        var last = start;
        var dir = Vector2.Zero;
        for (int i = 1; i < path.Count && n < _bars.Length; i++)
        {
            var p = ToMap(path[i]);
            var d = p - last;
            if (d.LengthSquared() < 1e-6f) continue;
            d = Vector2.Normalize(d);
            if (dir != Vector2.Zero && Vector2.Dot(d, dir) < 0.999f)
            {
                Place(n++, start, last);
                start = last;
            }
            dir = d;
            last = p;
        }
        if (n < _bars.Length) Place(n++, start, last);
        Hide(n);
        _destination.GameObject.SetActive(true);
        _destination.AnchoredPosition = last;
    }

    private void Place(int i, Vector2 a, Vector2 b)
    {
        var bar = _bars[i];
        var d = b - a;
        bar.Size = new Vector2(d.Length() + Thickness, Thickness);
        bar.Rotation = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;   // clockwise on the screen, where y runs down
        bar.AnchoredPosition = (a + b) * 0.5f;
        if (!bar.GameObject.ActiveSelf) bar.GameObject.SetActive(true);
        if (i >= _shown) _shown = i + 1;
    }

    private void Hide(int from)
    {
        for (int i = from; i < _shown; i++) _bars[i].GameObject.SetActive(false);
        _shown = from;
    }
}
