using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Controls;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The settings' Controls page: a line an action, with its two keys and two pad controls. Choosing one waits
/// for the next key (or pad control); Escape (or the pad's Back) cancels. A key that another action uses is
/// swapped with this slot's old key, and the line under the table says so. "Reset to defaults" puts every
/// binding back.
/// </summary>
public sealed class RebindControlsPanel : Component
{
    public const string WaitingCaption = "press…";
    public const string Hint = "Choose a key to change it.";

    /// <summary>Caption labels by [action, column]: columns 0 and 1 keys, 2 and 3 pad controls.</summary>
    public Label?[,] SlotLabels = new Label?[(int)GameAction.Count, 4];
    public Label? MessageLabel;

    private (GameAction Action, int Column)? _waiting;
    private int _version = -1;

    /// <summary>The slot waiting for a press, if any.</summary>
    public (GameAction Action, int Column)? Waiting => _waiting;

    private ControlBindings Bindings => ControlBindings.Of(App);

    protected override void OnDisable() => Cancel();

    protected override void LateUpdate()
    {
        if (Bindings.Version == _version) return;
        _version = Bindings.Version;
        ShowAll();
    }

    /// <summary>Waits for the next key (columns 0 and 1) or pad control (2 and 3) for the action's slot.</summary>
    public void Choose(GameAction action, int column)
    {
        _waiting = (action, column);
        ShowAll();
        if (SlotLabels[(int)action, column] is { } l) l.Text = WaitingCaption;
        Say(column < 2
            ? $"Press a key for {GameActions.Caption(action)}; Esc cancels."
            : $"Press a pad button for {GameActions.Caption(action)}; Back or Esc cancels.");
        App.Input.CaptureNextPress(Pressed);
    }

    public void Cancel()
    {
        if (_waiting == null) return;
        _waiting = null;
        App.Input.CancelCapture();
        ShowAll();
        Say(Hint);
    }

    public void ResetToDefaults()
    {
        Cancel();
        Bindings.ResetToDefaults();
        Say("Every control is back to its default.");
    }

    private void Pressed(Key key, PadControl pad)
    {
        if (_waiting is not { } w) return;
        bool keyboard = w.Column < 2;
        // Escape, the pad's Back or a click elsewhere: nothing changes
        if (key == Key.Escape || pad == PadControl.Back || (key == Key.None && pad == PadControl.None)) { Cancel(); return; }
        if (keyboard ? key == Key.None || GameActions.Reserved(key) : pad == PadControl.None)
        {
            // the other device, or a key that stays the game's own: keep waiting
            App.Input.CaptureNextPress(Pressed);
            return;
        }
        _waiting = null;
        int slot = w.Column % 2;
        var b = Bindings;
        var style = ControlPrompts.Of(App).Style;
        var user = keyboard ? b.KeyUser(w.Action, key) : b.PadUser(w.Action, pad);
        if (keyboard) b.BindKey(w.Action, slot, key); else b.BindPad(w.Action, slot, pad);
        string name = keyboard ? ControlNames.Of(key) : ControlNames.Of(pad, style);
        if (user is { } u && u.Action != w.Action)
        {
            string gave = keyboard ? ControlNames.Of(b.KeyOf(u.Action, u.Slot)) : ControlNames.Of(b.PadOf(u.Action, u.Slot), style);
            Say(gave.Length > 0
                ? $"{name} was on {GameActions.Caption(u.Action)}, which has {gave} now."
                : $"{name} was on {GameActions.Caption(u.Action)}, which lost it.");
        }
        else Say($"{GameActions.Caption(w.Action)}: {name}.");
        ShowAll();
    }

    private void ShowAll()
    {
        var b = Bindings;
        var style = ControlPrompts.Of(App).Style;
        foreach (var a in GameActions.All)
            for (int c = 0; c < 4; c++)
            {
                var l = SlotLabels[(int)a, c];
                if (l == null) continue;
                string t = c < 2 ? ControlNames.Of(b.KeyOf(a, c)) : ControlNames.Of(b.PadOf(a, c - 2), style);
                l.Text = t.Length == 0 ? "—" : t;
            }
    }

    private void Say(string text)
    {
        if (MessageLabel != null) MessageLabel.Text = text;
    }
}
