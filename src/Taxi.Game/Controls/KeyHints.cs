using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.Controls;

/// <summary>
/// Keeps a caption's key in brackets ("PAY £5 (B)") naming what the prompt is bound to on the device in use;
/// with nothing bound there the brackets go. The caption's text before the brackets is kept as it was built.
/// </summary>
public sealed class KeyHint : Component
{
    public Label? Label;
    public ControlPrompt Prompt;
    private string _caption = "";
    private int _version = -1;

    /// <summary>Makes the caption of <paramref name="label"/> follow <paramref name="prompt"/>; the "(…)" it ends with is replaced.</summary>
    public static KeyHint Follow(Label label, ControlPrompt prompt)
    {
        var hint = label.GameObject.GetComponent<KeyHint>() ?? label.GameObject.AddComponent<KeyHint>();
        hint.Label = label;
        hint.Prompt = prompt;
        hint._caption = CaptionOf(label.Text);
        hint._version = -1;
        hint.Refresh();
        return hint;
    }

    /// <summary>A caption without its key: "PAY £5 (B)" gives "PAY £5".</summary>
    public static string CaptionOf(string text)
    {
        int open = text.LastIndexOf(" (", StringComparison.Ordinal);
        return open > 0 && text.EndsWith(')') ? text[..open] : text;
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (Label == null) return;
        var prompts = ControlPrompts.Of(App);
        if (prompts.Version == _version) return;
        _version = prompts.Version;
        string key = prompts.Text(Prompt);
        Label.Text = key.Length == 0 ? _caption : _caption + " (" + key + ")";
    }
}

/// <summary>A label of help whose "{Action}" tokens name the keys on the device in use (<see cref="ControlPrompts.Fill"/>).</summary>
public sealed class PromptText : Component
{
    public Label? Label;
    public string Template = "";
    private int _version = -1;

    public static PromptText Follow(Label label, string template)
    {
        var p = label.GameObject.GetComponent<PromptText>() ?? label.GameObject.AddComponent<PromptText>();
        p.Label = label;
        p.Template = template;
        p._version = -1;
        p.Refresh();
        return p;
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (Label == null) return;
        var prompts = ControlPrompts.Of(App);
        if (prompts.Version == _version) return;
        _version = prompts.Version;
        Label.Text = prompts.Fill(Template);
    }
}
