using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// First-run registration: while nobody has registered, a panel over the menu asks for a name. Continue
/// stores the name, an identifier (name, "-", a 5-character code) and a starting balance of 5 pounds. One
/// name opens the hidden reset panel instead, whose button wipes the profile and quits.
/// </summary>
public sealed class GUI_FirstTimePanel : Component
{
    /// <summary>What the name field shows while nothing is typed; typing exactly this is no name.</summary>
    public const string Caption = "click to type";
    /// <summary>The name that opens the hidden reset panel (compared exactly, case-sensitive).</summary>
    public const string ResetName = "BrisketVolta628";
    public const int StartingPounds = 5;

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
        string name = playerName.Text;
        if (ReferenceEquals(name, _previewName) && ReferenceEquals(code, _previewCode)) return;
        _previewName = name;
        _previewCode = code;
        playerID.Text = "User ID : " + name + "-" + code;
    }

    public void ContinueButton()
    {
        string name = playerName.Text;
        if (name == Caption) { errorMessage.SetActive(true); return; }
        if (name == ResetName) { qzPanel.Alpha = 1f; return; }
        var p = this.Game().Profile;
        p.MarkRegistered();
        p.Pounds = StartingPounds;
        p.PlayerName = name;
        p.PlayerID = name + "-" + code;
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
