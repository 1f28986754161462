using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Gameplay;

namespace Taxi.Game.Navigation;

/// <summary>
/// Ties the route to the ride game: the route of the car in play goes to the ride point the guide arrow
/// points at while that point is active (none while the next offer is awaited), and the route lines take
/// the point's colour. With <see cref="drive"/> set the autopilot drives the run: it takes every offer by
/// pressing the phone's accept button a moment after the phone has slid in, and stops in every ride point.
/// </summary>
public sealed class RideNavigator : Component
{
    public ModeManager? modes;
    public MobilePhoneScript? phone;
    public Button? acceptButton;
    public RouteLine?[] lines = [];
    public RouteMapOverlay?[] maps = [];
    public RouteMinimapOverlay?[] minimaps = [];

    /// <summary>A rescue offer's panel (shown at alpha 1) with its pay and video buttons.</summary>
    public sealed record Rescue(Widget? Panel, Button? Pay, Button? Watch);

    /// <summary>The rescue offers the autopilot takes when the tank runs dry or the car is wrecked.</summary>
    public Rescue[] rescues = [];

    /// <summary>The autopilot drives and takes every ride.</summary>
    public bool drive;

    /// <summary>Seconds from the phone standing still on the screen to the press of its accept button.</summary>
    public float reaction = 0.5f;

    public Color pickupColour = Color.FromHex("#F5C518");
    public Color dropColour = Color.FromHex("#3DDC84");

    /// <summary>The line on the road to a drop-off is dotted (the shaped marker set, <see cref="Gameplay.RideMarkers"/>).</summary>
    public bool dottedToDropOff;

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
        var car = modes?.ActiveCar;
        if (car == null) return;
        _guide = car.GetComponent<RouteGuide>();
        _pilot = car.GetComponent<Autopilot>();
        foreach (var l in lines) if (l != null) l.guide = _guide;
        foreach (var m in maps) if (m != null) m.guide = _guide;
        foreach (var m in minimaps) if (m != null) m.guide = _guide;
    }

    protected override void Update()
    {
        if (_guide == null) return;
        var point = ArrowScript.GetPoint(App);
        bool live = point != null && point.IsAlive && point.ActiveInHierarchy;
        _guide.Target = live ? point!.Transform : null;
        if (live && point!.GetComponent<PointScript>() is { } p)
        {
            var c = p.pickupPoint ? pickupColour : dropColour;
            foreach (var l in lines)
                if (l != null)
                {
                    l.color = c with { A = l.color.A };
                    l.dotted = dottedToDropOff && !p.pickupPoint;
                }
            foreach (var m in maps) if (m != null) m.color = c with { A = m.color.A };
            foreach (var m in minimaps) if (m != null) m.color = c with { A = m.color.A };
        }

        if (_pilot != null && _pilot.Enabled != drive) _pilot.Enabled = drive;
        if (!drive) return;
        TakeRescue();
        if (phone == null) return;
        // the offer is read once the phone has slid in, then accepted as a player would
        bool offer = phone.IsShown && !(phone.thisTween?.IsPlaying ?? false);
        _phoneUp = offer ? _phoneUp + App.Time.DeltaTime : 0f;
        if (!offer || _phoneUp < reaction) return;
        _phoneUp = 0f;
        bool pressed = acceptButton != null ? acceptButton.Click() : false;
        if (!pressed && acceptButton == null) phone.AcceptRide();
        Accepted++;
    }

    /// <summary>Rescue offers taken.</summary>
    public int Rescues { get; private set; }

    // a rescue panel out: PAY a moment later; if it is still out a moment after that, the video
    private void TakeRescue()
    {
        Rescue? open = null;
        foreach (var r in rescues)
            if (r.Panel != null && r.Panel.Alpha > 0.5f && r.Panel.IsVisible) { open = r; break; }
        if (open == null)
        {
            _rescueUp = 0f;
            _rescueTries = 0;
            return;
        }
        _rescueUp += App.Time.UnscaledDeltaTime;
        if (_rescueUp < reaction * (_rescueTries + 1)) return;
        var button = _rescueTries == 0 ? open.Pay : open.Watch;
        _rescueTries = Math.Min(_rescueTries + 1, 1);
        if (button != null && button.Click()) Rescues++;
        _rescueUp = 0f;
    }
}
