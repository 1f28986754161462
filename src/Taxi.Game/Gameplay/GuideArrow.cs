using System.Numerics;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Gameplay;

/// <summary>
/// The guide arrow above the taxi: every frame it points at the ride point activated last (the pickup
/// after an offer is accepted, then the drop-off). Without a target it keeps its orientation. While its
/// target is not out (after a delivery, until the next offer is accepted) the arrow is hidden: pointing back
/// at the spot just left would only send the driver round in circles.
/// <para>
/// Its model (<see cref="Model"/>) is tilted towards the camera looking at it, so its face reads at any
/// heading, and the whole arrow shrinks as that camera comes close, so it never fills the picture. In the
/// driver's view (<see cref="DriverEye"/> active) it floats over the road ahead, low in the windscreen.
/// </para>
/// </summary>
public sealed class GuideArrow : Component
{
    /// <summary>The object the arrow rides above (the taxi), and how high.</summary>
    public Transform? Follow;
    public float Height = 3.2f;
    /// <summary>Painted the colour of the current target: yellow for a pickup, green for a drop-off.</summary>
    public Material? Paint;
    public Color PickupColour = Color.FromHex("#F5C518");
    public Color DropColour = Color.FromHex("#3DDC84");
    /// <summary>The arrow's model, tilted towards <see cref="Viewer"/>; optional.</summary>
    public Transform? Model;
    /// <summary>The chase camera looking at the arrow; optional.</summary>
    public Transform? Viewer;
    /// <summary>The driver's eye inside the taxi: while it is active the arrow rides ahead of it instead.</summary>
    public Transform? DriverEye;

    /// <summary>How far the model leans from upright towards the camera (0: flat, 1: halfway to facing it).</summary>
    public float Tilt = 0.8f;
    /// <summary>From this far away (metres) the arrow shows at its full size; nearer, it shrinks in step.</summary>
    public float FullSizeDistance = 9f;
    /// <summary>In the driver's view: how far ahead of the eye and how far below it the arrow floats, and its size.</summary>
    public float DriverAhead = 9f, DriverBelow = -0.15f, DriverScale = 0.55f;

    private sealed class Target { public GameObject? Point; }

    /// <summary>The arrow's target, one per game (set by every ride point as it is activated).</summary>
    public static GameObject? GetPoint(App app) => app.Game().Shared<Target>().Point;
    public static void SetPoint(App app, GameObject? point) => app.Game().Shared<Target>().Point = point;

    public GameObject? Point => GetPoint(App);

    private readonly List<MeshRenderer> _renderers = new();
    private bool _shown = true;

    /// <summary>Whether the arrow is on show (it has a ride point to point at).</summary>
    public bool Shown => _shown;

    protected override void Start() => GameObject.GetComponentsInChildren(_renderers, includeInactive: true);

    /// <summary>Riding ahead of the driver's eye (the driver's view is on).</summary>
    public bool InDriverView => DriverEye != null && DriverEye.GameObject.ActiveInHierarchy;

    protected override void LateUpdate()
    {
        bool inside = InDriverView;
        var eye = inside ? DriverEye : Viewer;
        if (inside)
        {
            var f = DriverEye!.Forward;
            var flat = new Vector3(f.X, 0, f.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            Transform.Position = DriverEye.Position + flat * DriverAhead + new Vector3(0, DriverBelow, 0);
        }
        else if (Follow != null && Follow.GameObject.IsAlive) Transform.Position = Follow.Position + new Vector3(0, Height, 0);

        var point = Point;
        Show(point != null && point.IsAlive && point.ActiveInHierarchy);
        if (point != null && point.IsAlive)
        {
            var to = point.Transform.Position - Transform.Position;
            if (to.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
            if (Paint != null && point.GetComponent<RidePoint>() is { } p) Paint.Color = p.PickupPoint ? PickupColour : DropColour;
        }

        if (eye == null || !eye.GameObject.IsAlive) return;
        var toEye = eye.Position - Transform.Position;
        float distance = toEye.Length();
        float size = inside ? DriverScale : Math.Clamp(distance / MathF.Max(FullSizeDistance, 0.1f), 0.2f, 1f);
        Transform.LocalScale = new Vector3(size);
        if (Model == null || distance < 1e-3f) return;
        // lean the model's face towards the camera, its nose still along the arrow's own forward
        var c = Transform.InverseTransformDirection(toEye / distance);
        if (c.LengthSquared() < 1e-8f) return;
        var up = Vector3.Normalize(Vector3.UnitY + Vector3.Normalize(c) * Tilt);
        var fwd = Vector3.UnitZ - up * up.Z;
        if (fwd.LengthSquared() < 1e-6f) return;
        Model.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(fwd), up);
    }

    private void Show(bool shown)
    {
        if (shown == _shown) return;
        _shown = shown;
        foreach (var r in _renderers) r.Enabled = shown;
    }
}
