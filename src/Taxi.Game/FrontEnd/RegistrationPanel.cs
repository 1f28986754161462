using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// First-run registration: while nobody has registered, a panel over the menu asks for a name. Continue
/// stores the name, an identifier (name, "-", a 5-character code) and a starting balance of 5 pounds. One
/// name opens the hidden reset panel instead, whose button wipes the profile and quits. The name is taken
/// trimmed, an empty or all-space one is no name, and the field's caption is never taken for one.
/// </summary>
public sealed class RegistrationPanel : Component
{
    /// <summary>What the name field shows while nothing is typed; typing exactly this is no name.</summary>
    public const string Caption = "click to type";
    /// <summary>The name that opens the hidden reset panel (compared exactly, case-sensitive).</summary>
    public const string ResetName = "BrisketVolta628";
    public const int StartingPounds = 5;
    /// <summary>Said when a character the game's font cannot draw is typed into the name (it is left out).</summary>
    public const string RefusedCharacterText = "That character can't go in a name";

    public AlphaTween PanelTween = null!;
    /// <summary>The typed name, written by the name input (its caption while nothing is typed).</summary>
    public Label PlayerName = null!;
    public Label PlayerId = null!;
    public GameObject ErrorMessage = null!;
    /// <summary>Digits 1 to 9 and the letters a to z: 35 characters, no 0.</summary>
    public string CodeCharacters = "123456789abcdefghijklmnopqrstuvwxyz";
    public string Code = "";
    /// <summary>The menu's leaderboard client's board refresh, run once the player is registered.</summary>
    public Action? Registered;
    public Widget ResetPanel = null!;

    protected override void Start()
    {
        if (!this.Game().Profile.IsRegistered) PanelTween.PlayForward();
        GenerateCode();
    }

    public void GenerateCode()
    {
        for (int i = 0; i < 5; i++)
            Code += CodeCharacters[App.Random.Range(0, CodeCharacters.Length)];
    }

    private string? _previewName, _previewCode;

    protected override void Update()
    {
        // the line is made again only when the name or the code has changed, so an idle menu allocates nothing
        string shown = PlayerName.Text;
        if (ReferenceEquals(shown, _previewName) && ReferenceEquals(Code, _previewCode)) return;
        _previewName = shown;
        _previewCode = Code;
        PlayerId.Text = "User ID : " + TypedName + "-" + Code;
    }

    /// <summary>The name as it will be stored: what was typed, trimmed; empty while the field shows its caption.</summary>
    public string TypedName
    {
        get
        {
            string shown = PlayerName.Text;
            return shown == Caption ? "" : shown.Trim();
        }
    }

    /// <summary>A character the font cannot draw was typed: it stays out, and a line says why.</summary>
    public void RefuseCharacter() => UiSystem.Of(App).ShowToast(RefusedCharacterText, ToastState.ShortSeconds);

    public void ContinueButton()
    {
        string name = TypedName;
        if (name.Length == 0) { ErrorMessage.SetActive(true); return; }
        if (name == ResetName) { ResetPanel.Alpha = 1f; return; }
        var p = this.Game().Profile;
        p.MarkRegistered();
        p.Pounds = StartingPounds;
        p.PlayerName = name;
        p.PlayerId = name + "-" + Code;
        // a new player starts in the free starter car, the one that is always theirs to choose again
        if (!p.Store.HasKey(State.ProfileKeys.SelectedCar)) p.SelectedCar = GaragePanel.FreeCar;
        PanelTween.PlayReverse();
        Registered?.Invoke();
    }

    /// <summary>Dismisses the no-name message (its own OK button).</summary>
    public void ErrorMessageButton() => ErrorMessage.SetActive(false);

    /// <summary>The hidden reset: every key of the profile goes, then the game quits.</summary>
    public void QZClick()
    {
        this.Game().Profile.DeleteAll();
        App.Quit();
    }
}
