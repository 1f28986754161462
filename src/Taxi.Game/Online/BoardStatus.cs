using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.Online;

/// <summary>The status box over one board: a line of text, and a retry button while the board could not be reached.</summary>
public sealed class BoardStatus : Component
{
    public Widget? Box;
    public Label? Message;
    public GameObject? Retry;

    /// <summary>The status line now shown; null while the board's lines are.</summary>
    public string? Text { get; private set; }

    public void Show(string? text, bool retry = false)
    {
        Text = text;
        if (Message != null) Message.Text = text ?? "";
        if (Box != null) Box.Alpha = text == null ? 0f : 1f;
        this.Retry?.SetActive(text != null && retry);
    }
}
