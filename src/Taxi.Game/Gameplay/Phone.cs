using System.Globalization;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.Gameplay;

/// <summary>
/// The phone in the HUD that slides in with a ride offer (pickup place, drop-off place, fare) and its two
/// buttons: accept starts the ride at its pickup point, decline hides the phone and offers the same ride
/// again five seconds later. On the keyboard Y or Enter accepts and N declines while the phone is out; on a
/// gamepad the south button accepts and the west button declines.
/// </summary>
public sealed class Phone : Component
{
    public const float RepeatDelay = 5f;

    public Label? PickupLocationLabel;
    public Label? DropOffLocationLabel;
    public Label? FareLabel;
    public PositionTween? Tween;
    private Level? _currentLevel;

    private readonly Action _showMobileRepeat;
    private readonly Dictionary<int, string> _fareTexts = new();

    public Phone() => _showMobileRepeat = ShowMobileRepeat;

    /// <summary>True while the phone is out (slid in, or sliding in).</summary>
    public bool IsShown => Tween != null && Tween.IsForward;

    public void ShowMobilePhone(string pl, string dl, int f)
    {
        Tween?.PlayForward();
        if (PickupLocationLabel != null) PickupLocationLabel.Text = pl;
        if (DropOffLocationLabel != null) DropOffLocationLabel.Text = dl;
        if (FareLabel != null) FareLabel.Text = FareText(f);
    }

    /// <summary>"£ " followed by the fare in plain decimal digits.</summary>
    public string FareText(int f)
    {
        if (!_fareTexts.TryGetValue(f, out var text)) _fareTexts[f] = text = "£ " + f.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    public void AcceptRide()
    {
        Tween?.PlayReverse();
        _currentLevel = App.FindFirst<Level>();
        if (_currentLevel == null) return;
        int slot = this.Game().Run.RidesCompleted;
        var points = _currentLevel.LevelPoints;
        if ((uint)slot < (uint)points.Length && points[slot] is { } point) point.GameObject.SetActive(true);
    }

    public void CancelRide()
    {
        Tween?.PlayReverse();
        Invoke(_showMobileRepeat, RepeatDelay);
    }

    private void ShowMobileRepeat() => Tween?.PlayForward();

    protected override void Update()
    {
        if (!IsShown) return;
        // a finished run (the results are up) has no more rides to offer: the phone goes away
        if (this.Game().Run.LevelComplete) { Tween?.PlayReverse(); return; }
        if (App.Time.TimeScale == 0f) return;
        var controls = Controls.ControlBindings.Of(App);
        if (controls.Pressed(Controls.GameAction.AcceptRide)) AcceptRide();
        else if (controls.Pressed(Controls.GameAction.DeclineRide)) CancelRide();
    }
}
