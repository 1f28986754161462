using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.Gameplay;

/// <summary>
/// The guide arrow above the taxi: every frame it points at the ride point activated last (the pickup
/// after an offer is accepted, then the drop-off). Without a target it keeps its orientation. While its
/// target is not out (after a delivery, until the next offer is accepted) the arrow is hidden: pointing back
/// at the spot just left would only send the driver round in circles.
/// </summary>
public sealed class ArrowScript : Component
{
    /// <summary>The object the arrow rides above (the taxi), and how high.</summary>
    public Transform? follow;
    public float height = 3.2f;
    /// <summary>Painted the colour of the current target: yellow for a pickup, green for a drop-off.</summary>
    public Material? paint;
    public Color pickupColour = Color.FromHex("#F5C518");
    public Color dropColour = Color.FromHex("#3DDC84");

    private sealed class Target { public GameObject? Point; }

    /// <summary>The arrow's target, one per game (set by every ride point as it is activated).</summary>
    public static GameObject? GetPoint(App app) => app.Game().Shared<Target>().Point;
    public static void SetPoint(App app, GameObject? point) => app.Game().Shared<Target>().Point = point;

    public GameObject? Point => GetPoint(App);

    private readonly List<MeshRenderer> _model = new();
    private bool _shown = true;

    /// <summary>Whether the arrow is on show (it has a ride point to point at).</summary>
    public bool Shown => _shown;

    protected override void Start() => GameObject.GetComponentsInChildren(_model, includeInactive: true);

    protected override void LateUpdate()
    {
        if (follow != null && follow.GameObject.IsAlive) Transform.Position = follow.Position + new Vector3(0, height, 0);
        var point = Point;
        Show(point != null && point.IsAlive && point.ActiveInHierarchy);
        if (point == null || !point.IsAlive) return;
        var to = point.Transform.Position - Transform.Position;
        if (to.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
        if (paint != null && point.GetComponent<PointScript>() is { } p) paint.Color = p.pickupPoint ? pickupColour : dropColour;
    }

    private void Show(bool shown)
    {
        if (shown == _shown) return;
        _shown = shown;
        foreach (var r in _model) r.Enabled = shown;
    }
}
