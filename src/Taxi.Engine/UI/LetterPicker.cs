using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.UI;

/// <summary>
/// An on-screen letter picker for typing with a gamepad: a grid of letters and digits over everything else,
/// moved through like any panel (pad or stick, south button to pick). "Aa" switches capitals, "Del" removes
/// the last character, "Done" closes it. Typed letters go
/// straight into the text input it was opened for.
/// </summary>
public sealed class LetterPicker : Component
{
    private static readonly string[] Rows = ["1234567890", "abcdefghij", "klmnopqrst", "uvwxyz-_.'"];

    private readonly List<(Button Button, Label Caption, char Letter)> _keys = new();
    private bool _capitals;
    private Label _typed = null!;

    public TextInput Input { get; private set; } = null!;

    /// <summary>The picker open in <paramref name="ui"/>'s game, if any.</summary>
    public static LetterPicker? Current(UiSystem ui) => ui.App.FindFirst<LetterPicker>();

    /// <summary>Opens the picker for <paramref name="input"/> (or keeps the one that is open).</summary>
    public static LetterPicker Open(UiSystem ui, TextInput input)
    {
        var open = Current(ui);
        if (open != null) return open;
        var scene = input.GameObject.Scene;
        var canvas = UiFactory.Canvas(scene, "Letter picker", sortOrder: 1000);
        canvas.FocusNavigation = true;
        var picker = canvas.GameObject.AddComponent<LetterPicker>();
        picker.Input = input;
        picker.Build(canvas);
        ui.Navigator.Focus(picker._keys[10].Button);
        return picker;
    }

    public bool Capitals => _capitals;

    protected internal override void LateUpdate()
    {
        if (Input == null || !Input.IsAlive) return;
        string shown = Input.DisplayText;
        if (!ReferenceEquals(_typed.Text, shown)) _typed.Text = shown;
    }

    private void Build(Canvas canvas)
    {
        var dim = UiFactory.Sprite(canvas.Transform, "Picker screen", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.35f));
        dim.Stretch();
        var scope = dim.GameObject.AddComponent<FocusScope>();
        var panel = UiFactory.Panel(dim.Transform, "Picker", new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(760, 446), accentEdge: true);
        // what has been typed so far, since the picker may cover the field itself
        _typed = UiFactory.Label(panel.Transform, "Typed", "", new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(700, 44), 28f, HorizontalAlign.Center);
        _typed.Bold = true;
        const float step = 72f, top = 76f;
        for (int r = 0; r < Rows.Length; r++)
            for (int c = 0; c < Rows[r].Length; c++)
            {
                char ch = Rows[r][c];
                var b = UiFactory.Button(panel.Transform, "Key " + ch, ch.ToString(), new Vector2(0, 0), new Vector2(30 + c * step, top + r * step), new Vector2(64, 60), null, 28f);
                b.AddOperation(() => Type(ch));
                _keys.Add((b, b.GetComponentInChildren<Label>()!, ch));
            }
        float y = top + Rows.Length * step;
        Wide("Aa", 30, y, 136, ToggleCapitals);
        Wide("Space", 30 + 2 * step, y, 280, () => Type(' '));
        Wide("Del", 30 + 6 * step, y, 136, Delete);
        var done = Wide("Done", 30 + 8 * step, y, 136, Close);
        scope.First = done;

        Button Wide(string caption, float x, float yy, float w, Action op)
        {
            var b = UiFactory.Button(panel.Transform, caption, caption, Vector2.Zero, new Vector2(x, yy), new Vector2(w, 60), op, 24f);
            return b;
        }
    }

    private void Type(char ch)
    {
        if (Input == null || !Input.IsAlive) { Close(); return; }
        char c = _capitals ? char.ToUpperInvariant(ch) : ch;
        if (Input.MaxLength > 0 && Input.Text.Length >= Input.MaxLength) return;
        Input.Text += c;
    }

    private void Delete()
    {
        if (Input == null || !Input.IsAlive || Input.Text.Length == 0) return;
        Input.Text = Input.Text[..^1];
    }

    private void ToggleCapitals()
    {
        _capitals = !_capitals;
        foreach (var (_, caption, letter) in _keys)
            caption.Text = (_capitals ? char.ToUpperInvariant(letter) : letter).ToString();
    }

    /// <summary>Closes the picker; the focus goes back to its text input.</summary>
    public void Close()
    {
        if (GameObject.IsDestroyed) return;
        var ui = UiSystem.Of(App);
        if (Input != null && Input.IsAlive) ui.Navigator.Focus(Input);
        GameObject.Destroy();
    }
}
