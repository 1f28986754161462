using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.Gameplay;

/// <summary>
/// The map screen: a choice of two maps of the city (basic, and advanced with road names and landmarks),
/// opened from the HUD's map button. The game stands still while it is open. Back from a map returns to the
/// choice of maps; back from the choice returns to the game. On the keyboard M opens it and Escape or M goes back.
/// </summary>
public sealed class GUI_Map : Component
{
    public const string Caption = "View";

    public AlphaTween? mapPanel;
    public Widget? mapContainer;
    /// <summary>The two map cards: hidden while a map is shown, so that only Back can take the focus.</summary>
    public Widget? choiceCards;
    public Label? basicMapLabel, advancedMapLabel;
    public GameObject? basicMap, advancedMap;

    private long _openedFrame = -1, _backFrame = -1;
    private float _timeScaleBefore = 1f;

    /// <summary>True while the map screen is out.</summary>
    public bool IsOpen => mapPanel != null && mapPanel.IsForward;

    /// <summary>The back key of this frame is the map screen's (it is open, or was just closed by it): other panels leave it alone.</summary>
    public bool TookBackKey => IsOpen || _backFrame == App.Time.FrameCount;

    protected override void Update()
    {
        if (basicMapLabel != null && !ReferenceEquals(basicMapLabel.Text, Caption)) basicMapLabel.Text = Caption;
        if (advancedMapLabel != null && !ReferenceEquals(advancedMapLabel.Text, Caption)) advancedMapLabel.Text = Caption;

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
        mapPanel?.PlayForward();
        App.Time.TimeScale = 0f;
        _openedFrame = App.Time.FrameCount;
    }

    public void ShowBasicMap()
    {
        ShowMapFrame(true);
        basicMap?.SetActive(true);
        advancedMap?.SetActive(false);
    }

    public void ShowAdvancedMap()
    {
        ShowMapFrame(true);
        basicMap?.SetActive(false);
        advancedMap?.SetActive(true);
    }

    private void ShowMapFrame(bool shown)
    {
        if (mapContainer != null) mapContainer.Alpha = shown ? 1f : 0f;
        if (choiceCards != null) choiceCards.Alpha = shown ? 0f : 1f;
    }

    public void BackButton()
    {
        if (mapContainer != null && mapContainer.Alpha == 1f)
        {
            ShowMapFrame(false);
            return;
        }
        if (!IsOpen) return;
        mapPanel?.PlayReverse();
        App.Time.TimeScale = _timeScaleBefore;
    }
}
