using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>
/// A small thing at the roadside (a lamp post, a bollard, a bin) that stands solid against a taxi nudging it
/// at walking pace and is knocked flying by one that comes faster. A knocked-over piece is a light body that
/// tumbles and settles; once it has lain a while and neither it nor its place can be seen, it is put back
/// where it stood.
/// <para>
/// Needs a solid collider and a slightly bigger trigger (<see cref="Sensor"/>) on the same object: the
/// taxi is in the trigger a step before it touches the solid, so the piece is already loose when they meet
/// and the taxi drives on through it.
/// </para>
/// </summary>
public sealed class StreetFurniture : Component
{
    /// <summary>Walking pace: slower than this (metres per second) the piece stays put and the taxi stops at it.</summary>
    public float KnockSpeed = 2f;

    /// <summary>Weight of the loose piece in kilograms.</summary>
    public float Mass = 40f;

    /// <summary>Seconds a knocked piece lies before it may be put back.</summary>
    public float SettleSeconds = 4f;

    /// <summary>The trigger that feels the taxi coming.</summary>
    public Collider? Sensor;

    /// <summary>The camera the player looks through (the chase camera's when not set).</summary>
    public Camera? Viewer;

    private Rigidbody? _body;
    private Vector3 _homePosition;
    private Quaternion _homeRotation;
    private float _down, _nextLook;

    /// <summary>Knocked over and not yet put back.</summary>
    public bool Knocked { get; private set; }

    /// <summary>Times this piece was knocked over.</summary>
    public int Knocks { get; private set; }

    public Vector3 HomePosition => _homePosition;

    protected override void Awake()
    {
        _homePosition = Transform.Position;
        _homeRotation = Transform.Rotation;
    }

    protected override void OnTriggerEnter(Collider other) => Feel(other);

    protected override void OnTriggerStay(Collider other) => Feel(other);

    private void Feel(Collider other)
    {
        if (Knocked || !PlayerTag.Is(other)) return;
        var taxi = other.AttachedRigidbody;
        if (taxi == null) return;
        var v = taxi.Velocity;
        var flat = new Vector3(v.X, 0, v.Z);
        if (flat.LengthSquared() <= KnockSpeed * KnockSpeed) return;
        // it flies off ahead and out to the side it was hit on, out of the car's way
        var right = Vector3.Normalize(new Vector3(flat.Z, 0, -flat.X));
        float side = Vector3.Dot(Transform.Position - taxi.Transform.Position, right) >= 0f ? 1f : -1f;
        Knock(flat * 1.15f + right * side * (0.45f * flat.Length()));
    }

    /// <summary>Sets the piece loose, flying off with <paramref name="velocity"/> and tipping over away from it.</summary>
    public void Knock(Vector3 velocity)
    {
        if (Knocked) return;
        Knocked = true;
        Knocks++;
        _down = 0f;
        _nextLook = 0f;
        if (Sensor != null) Sensor.Enabled = false;
        _body ??= GameObject.AddComponent<Rigidbody>();
        _body.Enabled = true;
        _body.Mass = Mass;
        _body.AngularDrag = 0.8f;
        _body.Drag = 0.1f;
        _body.Velocity = velocity + Vector3.UnitY * 2.5f;
        var dir = MathUtil.NormalizeOrZero(new Vector3(velocity.X, 0, velocity.Z));
        _body.AngularVelocity = Vector3.Cross(Vector3.UnitY, dir) * 3f;
    }

    protected override void Update()
    {
        if (!Knocked) return;
        _down += App.Time.DeltaTime;
        if (_down < SettleSeconds || _down < _nextLook) return;
        _nextLook = _down + 0.5f;   // looked at twice a second: a few raycasts, only while it lies there
        if (!Seen(Transform.Position) && !Seen(_homePosition) && !TaxiNear()) PutBack();
    }

    /// <summary>Stands the piece up again where it was, solid as before.</summary>
    public void PutBack()
    {
        if (_body != null) _body.Enabled = false;
        Transform.SetPositionAndRotation(_homePosition, _homeRotation);
        if (Sensor != null) Sensor.Enabled = true;
        Knocked = false;
    }

    // a taxi standing on the spot would be inside the piece put back there
    private bool TaxiNear()
    {
        var taxi = App.FindWithTag(PlayerTag.Name);
        return taxi != null && Vector3.DistanceSquared(taxi.Transform.Position, _homePosition) < 6f * 6f;
    }

    /// <summary>Whether the player's camera could see this point: inside its view and not behind something solid.</summary>
    private bool Seen(Vector3 point)
    {
        var cam = Viewer ??= App.FindFirst<Taxi.Game.Platform.Vehicle.ChaseCamera>()?.GetComponent<Camera>();
        if (cam == null || !cam.IsActiveAndEnabled) return false;
        var eye = cam.Transform.Position;
        var to = point + Vector3.UnitY - eye;
        float dist = to.Length();
        if (dist < 1e-3f) return true;
        if (dist > cam.FarClip) return false;
        float aspect = (float)App.Graphics.ScreenWidth / Math.Max(1, App.Graphics.ScreenHeight);
        float halfV = cam.FieldOfView * 0.5f * MathF.PI / 180f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        float cos = Vector3.Dot(to / dist, cam.Transform.Forward);
        if (cos < MathF.Cos(MathF.Min(halfH + 0.15f, MathF.PI * 0.5f))) return false;
        // behind a building or a wall?
        var physics = GameObject.Scene.Physics;
        return !(physics.Raycast(eye, to, dist - 1.5f, out var hit, _body) && hit.Collider.AttachedRigidbody == null
                 && hit.Collider.GameObject != GameObject);
    }
}
