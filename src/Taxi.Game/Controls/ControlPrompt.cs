using Taxi.Engine;

namespace Taxi.Game.Controls;

/// <summary>
/// A key to name in a caption or a line of help: a rebindable action, or one of the fixed keys of the panels
/// (Enter or the pad's south button for the main button, and so on).
/// </summary>
public readonly record struct ControlPrompt(GameAction? Action, Key Key, PadControl Pad)
{
    public static ControlPrompt Of(GameAction action) => new(action, Key.None, PadControl.None);
    public static ControlPrompt Fixed(Key key, PadControl pad = PadControl.None) => new(null, key, pad);

    /// <summary>A fixed prompt was pressed this frame.</summary>
    public bool PressedFixed(InputState input) => input.GetKeyDown(Key) || input.WasPressed(Pad);
}

/// <summary>
/// Names prompts for the device in the player's hand: the bound keys while the keyboard was used last, the
/// pad's buttons (with the pad's own names) once a pad is used. Whatever shows a prompt keeps the last
/// <see cref="Version"/> it wrote its text for and writes it again only when it changes.
/// </summary>
public sealed class ControlPrompts
{
    private readonly App _app;
    private readonly ControlBindings _bindings;
    private string _padName = "";
    private PadStyle _style;

    private ControlPrompts(App app)
    {
        _app = app;
        _bindings = ControlBindings.Of(app);
    }

    public static ControlPrompts Of(App app)
    {
        var p = app.Services.TryGet<ControlPrompts>();
        if (p == null)
        {
            p = new ControlPrompts(app);
            app.Services.Set(p);
        }
        return p;
    }

    public ControlBindings Bindings => _bindings;

    public InputDevice Device => _app.Input.LastDevice;

    public PadStyle Style
    {
        get
        {
            var name = _app.Input.GamepadName;
            if (!ReferenceEquals(name, _padName)) { _padName = name; _style = ControlNames.StyleOf(name); }
            return _style;
        }
    }

    /// <summary>Changes whenever a prompt's text may have changed: a rebinding, the other device, another pad.</summary>
    public int Version => _bindings.Version * 8 + (int)Device * 4 + (int)Style;

    /// <summary>The one key to name for the prompt on the device in use ("" when it has none there).</summary>
    public string Text(ControlPrompt p)
    {
        if (p.Action is { } a)
        {
            for (int s = 0; s < ControlBindings.Slots; s++)
            {
                string t = Device == InputDevice.Gamepad ? ControlNames.Of(_bindings.PadOf(a, s), Style) : ControlNames.Of(_bindings.KeyOf(a, s));
                if (t.Length > 0) return t;
            }
            return "";
        }
        return Device == InputDevice.Gamepad ? ControlNames.Of(p.Pad, Style) : ControlNames.Of(p.Key);
    }

    /// <summary>Every key of the action on the device in use, "W / Up"; "" when none.</summary>
    public string AllText(GameAction a)
    {
        string first = "", second = "";
        for (int s = 0; s < ControlBindings.Slots; s++)
        {
            string t = Device == InputDevice.Gamepad ? ControlNames.Of(_bindings.PadOf(a, s), Style) : ControlNames.Of(_bindings.KeyOf(a, s));
            if (t.Length == 0) continue;
            if (first.Length == 0) first = t; else second = t;
        }
        return second.Length == 0 ? first : first + " / " + second;
    }

    /// <summary>
    /// A line of help with its keys filled in: "{Nitro}" becomes the nitro's keys on the device in use, and
    /// "{Back}" the back key (Esc, or the pad's Back). A token that names no action stays as it is.
    /// </summary>
    public string Fill(string template)
    {
        if (template.IndexOf('{') < 0) return template;
        var sb = new System.Text.StringBuilder(template.Length + 32);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (open < 0 || close < 0) { sb.Append(template, i, template.Length - i); break; }
            sb.Append(template, i, open - i);
            string name = template.Substring(open + 1, close - open - 1);
            if (name == "Back") sb.Append(Text(ControlPrompt.Fixed(Key.Escape, PadControl.Back)));
            else if (Enum.TryParse<GameAction>(name, out var a) && a != GameAction.Count && !char.IsDigit(name[0])) sb.Append(Or(AllText(a)));
            else sb.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    private static string Or(string t) => t.Length == 0 ? "(unbound)" : t;
}
