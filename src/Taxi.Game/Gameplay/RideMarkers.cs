using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Navigation;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Gameplay;

/// <summary>
/// The ride points' marker set. The usual set tells pickup (yellow) from drop-off (green) by colour alone; with
/// the player's "Marker shapes" on ("ColourBlindMarkers"), drop-offs turn blue (which stays apart from yellow
/// for every common kind of colour blindness) and both kinds also differ in shape and symbol: a ball over a
/// round column for a pickup, a diamond over a square column for a drop-off; on the minimap a round "P"
/// against a diamond "D"; the route line to a drop-off is dotted instead of dashed. Followed every frame.
/// </summary>
public sealed class RideMarkers : Component
{
    public static readonly Color Blue = Color.FromHex("#3A8DFF");

    /// <summary>The drop-off colour of the usual set.</summary>
    public Color DropColour = Color.FromHex("#3DDC84");

    /// <summary>The drop-off materials (column, ring, flag), whose colour follows the set; their alpha is kept.</summary>
    public Material[] DropMaterials = [];

    /// <summary>The symbols shown only in the shaped set (the ball, the diamond, the square column).</summary>
    public GameObject[] ShapedOnly = [];

    /// <summary>Parts shown only in the usual set (the round drop-off column it replaces).</summary>
    public GameObject[] UsualOnly = [];

    /// <summary>The minimap marks of the drop-offs, and the letters on every mark.</summary>
    public Sprite[] DropIcons = [];
    public Label[] IconLetters = [];

    public RideNavigator? Navigator;

    private int _shown = -1;

    /// <summary>The shaped set is on.</summary>
    public bool Shaped => App.Services.TryGet<GameContext>()?.Profile.ColourBlindMarkers ?? false;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        bool shaped = Shaped;
        if ((shaped ? 1 : 0) == _shown) return;
        _shown = shaped ? 1 : 0;
        var c = shaped ? Blue : DropColour;
        foreach (var m in DropMaterials)
        {
            m.Color = c with { A = m.Color.A };
            if (m.Emission != Color.Black) m.Emission = m.Name == "drop-off flag" ? c * 0.4f : c;
        }
        foreach (var go in ShapedOnly) go.SetActive(shaped);
        foreach (var go in UsualOnly) go.SetActive(!shaped);
        foreach (var s in DropIcons)
        {
            s.Color = c;
            s.CornerRadius = shaped ? 0f : s.Size.X * 0.5f;
            s.Rotation = shaped ? 45f : 0f;
        }
        foreach (var l in IconLetters) l.GameObject.SetActive(shaped);
        if (Navigator != null)
        {
            Navigator.DropColour = c;
            Navigator.DottedToDropOff = shaped;
        }
    }
}
