using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.Gameplay;

/// <summary>
/// The map screen: a choice of two maps of the city (basic, and advanced with road names and landmarks),
/// opened from the HUD's map button. The game stands still while it is open. Back from a map returns to the
/// choice of maps; back from the choice returns to the game. On the keyboard M opens it and Escape or M goes back.
/// </summary>
public sealed class MapScreen : Component
{
    public const string Caption = "View";

    public AlphaTween? MapPanel;
    public Widget? MapContainer;
    /// <summary>The two map cards: hidden while a map is shown, so that only Back can take the focus.</summary>
    public Widget? ChoiceCards;
    public Label? BasicMapLabel, AdvancedMapLabel;
    public GameObject? BasicMap, AdvancedMap;

    private long _openedFrame = -1, _backFrame = -1;
    private float _timeScaleBefore = 1f;

    /// <summary>True while the map screen is out.</summary>
    public bool IsOpen => MapPanel != null && MapPanel.IsForward;

    /// <summary>The back key of this frame is the map screen's (it is open, or was just closed by it): other panels leave it alone.</summary>
    public bool TookBackKey => IsOpen || _backFrame == App.Time.FrameCount;

    protected override void Update()
    {
        if (BasicMapLabel != null && !ReferenceEquals(BasicMapLabel.Text, Caption)) BasicMapLabel.Text = Caption;
        if (AdvancedMapLabel != null && !ReferenceEquals(AdvancedMapLabel.Text, Caption)) AdvancedMapLabel.Text = Caption;

        var input = App.Input;
        if (!IsOpen)
        {
            // the map is for the road: not over a finished run or a paused game
            if (Controls.ControlBindings.Of(App).Pressed(Controls.GameAction.Map) && App.Time.TimeScale > 0f && !RunOver()) MapButton();
        }
        else if (App.Time.FrameCount != _openedFrame && (input.BackPressed || Controls.ControlBindings.Of(App).Pressed(Controls.GameAction.Map)))
        {
            _backFrame = App.Time.FrameCount;
            BackButton();
        }
    }

    private bool RunOver()
    {
        var run = this.Game().Run;
        return run.GameOver || run.LevelComplete;
    }

    public void MapButton()
    {
        // closing gives back the pace the game had (a slow-motion zone's, or a stop under another panel)
        if (!IsOpen) _timeScaleBefore = App.Time.TimeScale;
        MapPanel?.PlayForward();
        App.Time.TimeScale = 0f;
        _openedFrame = App.Time.FrameCount;
    }

    public void ShowBasicMap()
    {
        ShowMapFrame(true);
        BasicMap?.SetActive(true);
        AdvancedMap?.SetActive(false);
    }

    public void ShowAdvancedMap()
    {
        ShowMapFrame(true);
        BasicMap?.SetActive(false);
        AdvancedMap?.SetActive(true);
    }

    private void ShowMapFrame(bool shown)
    {
        if (MapContainer != null) MapContainer.Alpha = shown ? 1f : 0f;
        if (ChoiceCards != null) ChoiceCards.Alpha = shown ? 0f : 1f;
    }

    public void BackButton()
    {
        if (MapContainer != null && MapContainer.Alpha == 1f)
        {
            ShowMapFrame(false);
            return;
        }
        if (!IsOpen) return;
        MapPanel?.PlayReverse();
        App.Time.TimeScale = _timeScaleBefore;
    }
}
