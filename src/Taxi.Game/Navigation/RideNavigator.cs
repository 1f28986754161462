using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Gameplay;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Navigation;

/// <summary>
/// Ties the route to the ride game: the route of the car in play goes to the ride point the guide arrow
/// points at while that point is active (none while the next offer is awaited), and the route lines take
/// the point's colour. With <see cref="Drive"/> set the autopilot drives the run: it takes every offer by
/// pressing the phone's accept button a moment after the phone has slid in, and stops in every ride point.
/// </summary>
public sealed class RideNavigator : Component
{
    public ModeManager? Modes;
    public Phone? Phone;
    public Button? AcceptButton;
    public RouteLine?[] Lines = [];
    public RouteMapOverlay?[] Maps = [];
    public RouteMinimapOverlay?[] Minimaps = [];

    /// <summary>A rescue offer's panel (shown at alpha 1) with its pay and video buttons.</summary>
    public sealed record Rescue(Widget? Panel, Button? Pay, Button? Watch);

    /// <summary>The rescue offers the autopilot takes when the tank runs dry or the car is wrecked.</summary>
    public Rescue[] RescueChoices = [];

    /// <summary>The autopilot drives and takes every ride.</summary>
    public bool Drive;

    /// <summary>Seconds from the phone standing still on the screen to the press of its accept button.</summary>
    public float Reaction = 0.5f;

    public Color PickupColour = Color.FromHex("#F5C518");
    public Color DropColour = Color.FromHex("#3DDC84");

    /// <summary>The line on the road to a drop-off is dotted (the shaped marker set, <see cref="Gameplay.RideMarkers"/>).</summary>
    public bool DottedToDropOff;

    private RouteGuide? _guide;
    private Autopilot? _pilot;
    private float _phoneUp;
    private float _rescueUp;
    private int _rescueTries;

    public RouteGuide? Guide => _guide;
    public Autopilot? Pilot => _pilot;

    /// <summary>Offers taken by pressing accept.</summary>
    public int Accepted { get; private set; }

    protected override void Start()
    {
        var car = Modes?.ActiveCar;
        if (car == null) return;
        _guide = car.GetComponent<RouteGuide>();
        _pilot = car.GetComponent<Autopilot>();
        foreach (var l in Lines) if (l != null) l.Guide = _guide;
        foreach (var m in Maps) if (m != null) m.Guide = _guide;
        foreach (var m in Minimaps) if (m != null) m.Guide = _guide;
    }

    protected override void Update()
    {
        if (_guide == null) return;
        var point = GuideArrow.GetPoint(App);
        bool live = point != null && point.IsAlive && point.ActiveInHierarchy;
        _guide.Target = live ? point!.Transform : null;
        if (live && point!.GetComponent<RidePoint>() is { } p)
        {
            var c = p.PickupPoint ? PickupColour : DropColour;
            foreach (var l in Lines)
                if (l != null)
                {
                    l.Color = c with { A = l.Color.A };
                    l.Dotted = DottedToDropOff && !p.PickupPoint;
                }
            foreach (var m in Maps) if (m != null) m.Color = c with { A = m.Color.A };
            foreach (var m in Minimaps) if (m != null) m.Color = c with { A = m.Color.A };
        }

        if (_pilot != null && _pilot.Enabled != Drive) _pilot.Enabled = Drive;
        if (!Drive) return;
        TakeRescue();
        if (Phone == null) return;
        // the offer is read once the phone has slid in, then accepted as a player would
        bool offer = Phone.IsShown && !(Phone.Tween?.IsPlaying ?? false);
        _phoneUp = offer ? _phoneUp + App.Time.DeltaTime : 0f;
        if (!offer || _phoneUp < Reaction) return;
        _phoneUp = 0f;
        bool pressed = AcceptButton != null ? AcceptButton.Click() : false;
        if (!pressed && AcceptButton == null) Phone.AcceptRide();
        Accepted++;
    }

    /// <summary>Rescue offers taken.</summary>
    public int Rescues { get; private set; }

    // a rescue panel out: PAY a moment later; if it is still out a moment after that, the video
    private void TakeRescue()
    {
        Rescue? open = null;
        foreach (var r in RescueChoices)
            if (r.Panel != null && r.Panel.Alpha > 0.5f && r.Panel.IsVisible) { open = r; break; }
        if (open == null)
        {
            _rescueUp = 0f;
            _rescueTries = 0;
            return;
        }
        _rescueUp += App.Time.UnscaledDeltaTime;
        if (_rescueUp < Reaction * (_rescueTries + 1)) return;
        var button = _rescueTries == 0 ? open.Pay : open.Watch;
        _rescueTries = Math.Min(_rescueTries + 1, 1);
        if (button != null && button.Click()) Rescues++;
        _rescueUp = 0f;
    }
}
