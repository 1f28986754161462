using System.Numerics;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Navigation;

/// <summary>
/// The faint line painted on the road along the route ahead of the car: dashes every <see cref="Spacing"/>
/// metres from just ahead of the car's nose to the end of the route (at most <see cref="AheadDistance"/>
/// metres on). The dashes sit at fixed distances along the route and are moved only when the route changes
/// or the car passes one, so the line costs a few transform writes now and then and no new geometry. The
/// player's setting turns it off.
/// </summary>
public sealed class RouteLine : Component
{
    public RouteGuide? Guide;

    /// <summary>Width and length of a dash, metres.</summary>
    public float Width = 0.6f, DashLength = 2f;

    /// <summary>Distance from one dash to the next along the route, metres.</summary>
    public float Spacing = 3f;

    /// <summary>Height above the road, metres (clear of the lane marks).</summary>
    public float Lift = 0.05f;

    /// <summary>How much of the route ahead is drawn, metres.</summary>
    public float AheadDistance = 330f;

    /// <summary>Where the line starts, metres along the route ahead of the car's centre (just past its nose).</summary>
    public float StartAhead = 3f;

    /// <summary>Dashes made at the start: the most the line can show.</summary>
    public int DashPool = 120;

    private GameObject[] _dashes = [];
    private Material _material = null!;
    private int _builtVersion = -1;
    private int _builtFirst = -1;
    private int _shown;

    /// <summary>Dots (squares as long as they are wide) in place of dashes.</summary>
    public bool Dotted;
    private bool _builtDotted;

    /// <summary>Colour of the line (its alpha makes it faint).</summary>
    public Color Color = new(1f, 0.9f, 0.35f, 0.6f);

    /// <summary>Whether the player wants the line: the profile's setting, on unless turned off (on without a profile).</summary>
    public bool Wanted => App.Services.TryGet<GameContext>()?.Profile.RouteLineShown ?? true;

    /// <summary>Dashes on the road now.</summary>
    public int DashCount => _shown;

    /// <summary>Dash <paramref name="i"/> (0 nearest the car); only the first <see cref="DashCount"/> are shown.</summary>
    public Transform Dash(int i) => _dashes[i].Transform;

    protected override void Awake()
    {
        _material = new Material(Color, "route line") { Unlit = true, Transparent = true };
        _dashes = new GameObject[DashPool];
        for (int i = 0; i < DashPool; i++)
        {
            var go = App.CreateObject("Route dash", Transform);
            go.Transform.LocalScale = new Vector3(Width, 0.02f, DashLength);
            var r = go.AddComponent<MeshRenderer>();
            r.Primitive = PrimitiveShape.Box;
            r.SharedMaterial = _material;
            r.CastShadows = false;
            go.SetActive(false);
            _dashes[i] = go;
        }
    }

    protected override void LateUpdate()
    {
        bool show = Wanted && Guide != null && Guide.HasRoute;
        if (!show)
        {
            Hide(0);
            _builtVersion = -1;
            return;
        }
        _material.Color = Color;
        if (Dotted != _builtDotted)
        {
            _builtDotted = Dotted;
            foreach (var d in _dashes) d.Transform.LocalScale = new Vector3(Width, 0.02f, Dotted ? Width : DashLength);
            _builtVersion = -1;
        }
        var path = Guide!.Path;
        int first = (int)MathF.Ceiling((Guide.Progress + StartAhead) / Spacing);
        if (path.Version == _builtVersion && first == _builtFirst) return;
        _builtVersion = path.Version;
        _builtFirst = first;

        float end = MathF.Min(path.Length - DashLength * 0.5f, Guide.Progress + AheadDistance);
        int n = 0;
        for (; n < _dashes.Length; n++)
        {
            float s = (first + n) * Spacing;
            if (s > end) break;
            var p = path.PointAt(s, out var dir);
            var t = _dashes[n].Transform;
            t.Position = p + Vector3.UnitY * Lift;
            t.Rotation = MathUtil.LookRotation(new Vector3(dir.X, 0, dir.Z), Vector3.UnitY);
            if (!_dashes[n].ActiveSelf) _dashes[n].SetActive(true);
        }
        Hide(n);
    }

    private void Hide(int from)
    {
        for (int i = from; i < _shown; i++) _dashes[i].SetActive(false);
        _shown = from;
    }
}
