using System.Numerics;
using Taxi.Engine;
using Taxi.Game.World;

namespace Taxi.Game.Gameplay;

/// <summary>
/// A passenger figure waiting at a pickup point. Once the taxi has stopped there the figure walks to the
/// taxi's passenger spot and boards when it touches the taxi: the screen fades and the drop-off point takes
/// over. At the drop-off the figure is put down at the kerb, turns to the taxi and goes two seconds later.
/// </summary>
public sealed class Passenger : Component
{
    public const float WalkSpeed = 1f;
    public const float RemoveAfter = 2f;
    public static readonly Vector3 Parked = new(0, 200, 0);

    public RidePoint? PickupPoint;
    public RidePoint? DropOffPoint;
    public FigureAnimation? Animation;
    public bool OnBoard;
    public GameObject? PassengerPoint;

    private Transform? _home;
    private Vector3 _homePosition;
    private Quaternion _homeRotation;
    private readonly Action _remove;

    public Passenger() => _remove = Remove;

    protected override void Awake()
    {
        _home = Transform.Parent;
        _homePosition = Transform.LocalPosition;
        _homeRotation = Transform.LocalRotation;
    }

    protected override void Start() => PassengerPoint = App.FindWithTag("PassengerPoint");

    protected override void Update()
    {
        if (PickupPoint == null || DropOffPoint == null) return;
        if (PickupPoint.CarArrived && !OnBoard)
        {
            if (Animation != null && !Animation.IsPlaying(FigureAnimation.Walk)) Animation.Play(FigureAnimation.Walk);
            if (PassengerPoint is { IsAlive: true })
            {
                var target = PassengerPoint.Transform.Position;
                var pos = Transform.Position;
                float step = WalkSpeed * App.Time.DeltaTime;
                var to = target - pos;
                float d = to.Length();
                Transform.Position = d <= step ? target : pos + to / d * step;
                // standing at the door without a new touch (the taxi stopped on top of the figure): get in anyway
                if (d <= step) Board();
            }
        }
        if (!DropOffPoint.CarArrived) return;
        if (Animation != null && !Animation.IsPlaying(FigureAnimation.Idle)) Animation.Play(FigureAnimation.Idle);
        if (!OnBoard) return;
        if (DropOffPoint.DropOffPoint is { } spot) Transform.Position = spot.Transform.Position;
        if (PickupPoint.PlayerCar is { } car)
        {
            var look = car.Transform.Position - Transform.Position;
            look.Y = 0;
            if (look.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(look);
        }
        if (!IsInvoking(_remove)) Invoke(_remove, RemoveAfter);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerTag.Is(other) || PickupPoint is not { CarArrived: true }) return;
        Board();
    }

    private void Board()
    {
        if (OnBoard || PickupPoint == null) return;
        OnBoard = true;
        this.Game().Run.NitroAmount = 1f;
        Transform.SetParent(null);
        Transform.Position = Parked;
        PickupPoint.PlayFade();
        DropOffPoint?.GameObject.SetActive(true);
        PickupPoint.GameObject.SetActive(false);
    }

    /// <summary>
    /// The figure's ride is over: it and the drop-off point's follow object go. The figure goes back, hidden,
    /// to its place at the pickup point, so the point can offer it again on a later ride.
    /// </summary>
    private void Remove()
    {
        DropOffPoint?.FollowPoint?.SetActive(false);
        OnBoard = false;
        GameObject.SetActive(false);
        if (_home is { GameObject.IsAlive: true })
        {
            Transform.SetParent(_home, false);
            Transform.LocalPosition = _homePosition;
            Transform.LocalRotation = _homeRotation;
        }
    }
}
