using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// First-run registration: while nobody has registered, a panel over the menu asks for a name. Continue
/// stores the name, an identifier (name, "-", a 5-character code) and a starting balance of 5 pounds. One
/// name opens the hidden reset panel instead, whose button wipes the profile and quits. The name is taken
/// trimmed, an empty or all-space one is no name, and the field's caption is never taken for one.
/// </summary>
public sealed class GUI_FirstTimePanel : Component
{
    /// <summary>What the name field shows while nothing is typed; typing exactly this is no name.</summary>
    public const string Caption = "click to type";
    /// <summary>The name that opens the hidden reset panel (compared exactly, case-sensitive).</summary>
    public const string ResetName = "BrisketVolta628";
    public const int StartingPounds = 5;
    /// <summary>Said when a character the game's font cannot draw is typed into the name (it is left out).</summary>
    public const string RefusedCharacterText = "That character can't go in a name";

    public AlphaTween thisPanelTween = null!;
    /// <summary>The typed name, written by the name input (its caption while nothing is typed).</summary>
    public Label playerName = null!;
    public Label playerID = null!;
    public GameObject errorMessage = null!;
    /// <summary>Digits 1 to 9 and the letters a to z: 35 characters, no 0.</summary>
    public string _characters = "123456789abcdefghijklmnopqrstuvwxyz";
    public string code = "";
    /// <summary>The menu's leaderboard client's board refresh, run once the player is registered.</summary>
    public Action? thislb;
    public Widget qzPanel = null!;

    protected override void Start()
    {
        if (!this.Game().Profile.IsRegistered) thisPanelTween.PlayForward();
        GenerateCode();
    }

    public void GenerateCode()
    {
        for (int i = 0; i < 5; i++)
            code += _characters[App.Random.Range(0, _characters.Length)];
    }

    private string? _previewName, _previewCode;

    protected override void Update()
    {
        // the line is made again only when the name or the code has changed, so an idle menu allocates nothing
        string shown = playerName.Text;
        if (ReferenceEquals(shown, _previewName) && ReferenceEquals(code, _previewCode)) return;
        _previewName = shown;
        _previewCode = code;
        playerID.Text = "User ID : " + TypedName + "-" + code;
    }

    /// <summary>The name as it will be stored: what was typed, trimmed; empty while the field shows its caption.</summary>
    public string TypedName
    {
        get
        {
            string shown = playerName.Text;
            return shown == Caption ? "" : shown.Trim();
        }
    }

    /// <summary>A character the font cannot draw was typed: it stays out, and a line says why.</summary>
    public void RefuseCharacter() => UiSystem.Of(App).ShowToast(RefusedCharacterText, ToastState.ShortSeconds);

    public void ContinueButton()
    {
        string name = TypedName;
        if (name.Length == 0) { errorMessage.SetActive(true); return; }
        if (name == ResetName) { qzPanel.Alpha = 1f; return; }
        var p = this.Game().Profile;
        p.MarkRegistered();
        p.Pounds = StartingPounds;
        p.PlayerName = name;
        p.PlayerId = name + "-" + code;
        // a new player starts in the free starter car, the one that is always theirs to choose again
        if (!p.Store.HasKey(State.ProfileKeys.SelectedCar)) p.SelectedCar = GUI_Garage.FreeCar;
        thisPanelTween.PlayReverse();
        thislb?.Invoke();
    }

    /// <summary>Dismisses the no-name message (its own OK button).</summary>
    public void ErrorMessageButton() => errorMessage.SetActive(false);

    /// <summary>The hidden reset: every key of the profile goes, then the game quits.</summary>
    public void QZClick()
    {
        this.Game().Profile.DeleteAll();
        App.Quit();
    }
}
