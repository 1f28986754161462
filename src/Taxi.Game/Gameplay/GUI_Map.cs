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
    public Label? basicMapLabel, advancedMapLabel;
    public GameObject? basicMap, advancedMap;

    private long _openedFrame = -1, _backFrame = -1;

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
            if (input.GetKeyDown(Key.M) && App.Time.TimeScale > 0f && !RunOver()) MapButton();
        }
        else if (App.Time.FrameCount != _openedFrame && (input.BackPressed || input.GetKeyDown(Key.M)))
        {
            _backFrame = App.Time.FrameCount;
            BackButton();
        }
    }

    private bool RunOver()
    {
        var run = this.Game().Run;
        return run.gameOver || run.levelComplete;
    }

    public void MapButton()
    {
        mapPanel?.PlayForward();
        App.Time.TimeScale = 0f;
        _openedFrame = App.Time.FrameCount;
    }

    public void ShowBasicMap()
    {
        if (mapContainer != null) mapContainer.Alpha = 1f;
        basicMap?.SetActive(true);
        advancedMap?.SetActive(false);
    }

    public void ShowAdvancedMap()
    {
        if (mapContainer != null) mapContainer.Alpha = 1f;
        basicMap?.SetActive(false);
        advancedMap?.SetActive(true);
    }

    public void BackButton()
    {
        if (mapContainer != null && mapContainer.Alpha == 1f)
        {
            mapContainer.Alpha = 0f;
            return;
        }
        mapPanel?.PlayReverse();
        App.Time.TimeScale = 1f;
    }
}
