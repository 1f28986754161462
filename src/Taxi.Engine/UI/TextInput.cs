using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.UI;

/// <summary>
/// A one-line text field. It shows <see cref="Caption"/> dimmed while empty (focused or not), takes focus when clicked (and loses
/// it when the pointer goes down elsewhere), and while focused takes the frame's typed characters
/// (<see cref="InputState.TypedText"/>, any printable character including "£" and accented letters) up to
/// <see cref="MaxLength"/> characters. Backspace (the key, held to repeat, or a typed '\b') deletes the last
/// character; Enter (the key or a typed '\n'/'\r') runs <see cref="OnSubmit"/> and ends the focus.
/// Text set from code is cut to <see cref="MaxLength"/> too.
/// With <see cref="Label"/> set, the field writes what it shows into that label instead of drawing text itself:
/// the typed text, or the caption while nothing is typed, so code that reads the label sees the caption text
/// while the field is empty.
/// </summary>
public sealed class TextInput : Widget, IPointerTarget
{
    private const float RepeatDelay = 0.45f, RepeatRate = 0.05f;

    private string _text = "";
    private int _maxLength;
    private float _backspaceHeld;
    private float _nextRepeat;
    private string? _shownFor;
    private float _shownWidth = -1f;
    private string _shown = "";

    public TextInput()
    {
        RaycastTarget = true;
        Size = new Vector2(360f, 48f);
    }

    public string Caption = "click to type";
    public float FontSize = 24f;
    public Color TextColor = UiStyle.Text;
    public Color CaptionColor = UiStyle.TextDim;
    public Color BackgroundColor = UiStyle.Panel;
    public Color BorderColor = new(1f, 1f, 1f, 0.25f);
    public Color FocusBorderColor = UiStyle.Accent;
    public float CornerRadius = 8f;
    public float Padding = 12f;
    public bool Interactable = true;

    /// <summary>A label that shows the field's text (or its caption while empty) in place of the field's own drawing.</summary>
    public Label? Label;

    public readonly List<Action<string>> OnSubmit = new();
    public readonly List<Action<string>> OnChanged = new();

    /// <summary>Whether a typed character may go in (null: every printable one); refused ones go to <see cref="OnRefused"/>.</summary>
    public Func<int, bool>? Accepts;
    public readonly List<Action<string>> OnRefused = new();

    /// <summary>Most characters the field holds; 0 or less means no limit.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set { _maxLength = value; if (_maxLength > 0 && _text.Length > _maxLength) Text = _text; }
    }

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (_maxLength > 0 && v.Length > _maxLength) v = Cut(v, _maxLength);
            if (v == _text) return;
            _text = v;
            SyncLabel();
            for (int i = 0; i < OnChanged.Count; i++)
            {
                try { OnChanged[i](v); }
                catch (Exception ex) { App.Log.Error($"Exception in a text-changed handler of {this}: {ex}"); }
            }
        }
    }

    public bool IsFocused => Ui.Focused == this;

    public bool CanInteract => Interactable && IsVisible;

    public void Focus() { if (CanInteract) Ui.Focused = this; }
    public void Blur() { if (Ui.Focused == this) Ui.Focused = null; }

    void IPointerTarget.PointerEnter() { }
    void IPointerTarget.PointerExit() { }
    void IPointerTarget.PointerDown(Vector2 p) => Focus();
    void IPointerTarget.PointerDrag(Vector2 p) { }
    void IPointerTarget.PointerUp(Vector2 p) { }
    void IPointerTarget.Click() { }

    protected internal override void OnDisable() => Blur();
    protected internal override void Start() => SyncLabel();
    protected internal override void LateUpdate() => SyncLabel();

    /// <summary>What the field shows: its text, or the caption while empty.</summary>
    public string DisplayText => _text.Length > 0 ? _text : Caption;

    private void SyncLabel()
    {
        var label = Label;
        if (label == null) return;
        var shown = DisplayText;
        if (!ReferenceEquals(label.Text, shown)) label.Text = shown;
    }

    /// <summary>Takes this frame's typing; called by the UI step while focused.</summary>
    internal void TakeInput(InputState input, float dt)
    {
        var typed = input.TypedText;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (c == '\b') { Backspace(); continue; }
            if (c == '\n' || c == '\r') { Submit(); return; }
            if (char.IsControl(c)) continue;
            if (char.IsLowSurrogate(c) && _text.Length == 0) continue;
            if (Accepts != null)
            {
                bool pair = char.IsHighSurrogate(c) && i + 1 < typed.Count && char.IsLowSurrogate(typed[i + 1]);
                int cp = pair ? char.ConvertToUtf32(c, typed[i + 1]) : c;
                if (!Accepts(cp))
                {
                    string refused = pair ? new string([c, typed[i + 1]]) : c.ToString();
                    if (pair) i++;
                    foreach (var op in OnRefused) op(refused);
                    continue;
                }
            }
            if (_maxLength > 0 && _text.Length >= _maxLength) continue;
            if (char.IsHighSurrogate(c) && _maxLength > 0 && _text.Length + 2 > _maxLength) { i++; continue; }
            Text = _text + c;
        }
        if (input.GetKeyDown(Key.Enter)) { Submit(); return; }
        if (input.GetKey(Key.Backspace))
        {
            if (input.GetKeyDown(Key.Backspace)) { Backspace(); _backspaceHeld = 0f; _nextRepeat = RepeatDelay; }
            else
            {
                _backspaceHeld += dt;
                while (_backspaceHeld >= _nextRepeat) { Backspace(); _nextRepeat += RepeatRate; }
            }
        }
    }

    private void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
        Text = _text.Substring(0, cut);
    }

    private void Submit()
    {
        var t = _text;
        Blur();
        for (int i = 0; i < OnSubmit.Count; i++)
        {
            try { OnSubmit[i](t); }
            catch (Exception ex) { App.Log.Error($"Exception in a submit handler of {this}: {ex}"); }
        }
    }

    private static string Cut(string s, int n)
    {
        if (n > 0 && n < s.Length && char.IsHighSurrogate(s[n - 1])) n--;
        return s.Substring(0, n);
    }

    internal override void Emit(UiSystem ui, UiDrawList list, UiRect r, float alpha)
    {
        bool focused = ui.Focused == this;
        var border = focused ? FocusBorderColor : BorderColor;
        list.AddRect(r, Fade(BackgroundColor, alpha), CornerRadius, focused ? 2f : 1f, Fade(border, alpha));
        var fonts = ui.Fonts;
        float inner = r.Width - 2f * Padding;
        float y = r.Y + (r.Height - FontSize) * 0.5f;
        string shown;
        Color color;
        if (_text.Length == 0) { shown = Caption; color = CaptionColor; }
        else { shown = VisibleTail(fonts, inner); color = TextColor; }
        bool own = Label == null;
        if (own && shown.Length > 0) list.AddText(shown, new Vector2(r.X + Padding, y), FontSize, Fade(color, alpha), false, false, default);
        if (focused && (ui.App.Time.UnscaledSeconds % 1.0) < 0.55)
        {
            float size = own ? FontSize : Label!.FontSize;
            float x = r.X + Padding + (_text.Length == 0 ? 0f : fonts.MeasureWidth(shown, size, false)) + 1f;
            list.AddRect(new UiRect(x, y, 2f, FontSize), Fade(FocusBorderColor, alpha));
        }
    }

    /// <summary>The end of the text that fits the field (the start scrolls out of view as one types).</summary>
    private string VisibleTail(IFontMetrics fonts, float width)
    {
        if (ReferenceEquals(_shownFor, _text) && _shownWidth == width) return _shown;
        _shownFor = _text;
        _shownWidth = width;
        int start = 0;
        while (start < _text.Length && fonts.MeasureWidth(_text.AsSpan(start), FontSize, false) > width) start++;
        _shown = start == 0 ? _text : _text.Substring(start);
        return _shown;
    }

    private static Color Fade(Color c, float a) => c.WithAlpha(c.A * a);
}
