using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.UI;

/// <summary>Something the pointer can hover, press, drag and click: buttons, sliders, text inputs.</summary>
public interface IPointerTarget
{
    /// <summary>Whether it reacts right now (active, enabled, interactable and visible).</summary>
    bool CanInteract { get; }
    void PointerEnter();
    void PointerExit();
    void PointerDown(Vector2 canvasPoint);
    void PointerDrag(Vector2 canvasPoint);
    void PointerUp(Vector2 canvasPoint);
    void Click();
}

/// <summary>
/// Makes the widget on its object clickable. A click (press and release over the button) runs every bound
/// operation of <see cref="OnClick"/> in the order they were bound; operations may belong to different
/// components. <see cref="OnPress"/> and <see cref="OnRelease"/> run when the pointer goes down on the button and
/// when it comes up again (held buttons such as the nitro). An operation that throws is logged and the next one
/// still runs. While the button is invisible (its object inactive, its widget's effective alpha 0) or not
/// <see cref="Interactable"/> it does nothing. Hover brightens and grows the widget a little, a press darkens
/// and shrinks it.
/// </summary>
public sealed class Button : Component, IPointerTarget
{
    private bool _hover, _pressed;

    public readonly List<Action> OnClick = new();
    public readonly List<Action> OnPress = new();
    public readonly List<Action> OnRelease = new();

    public bool Interactable = true;
    /// <summary>The widget that shows the state and catches the pointer; the widget on this object when null.</summary>
    public Widget? Target;

    public Color HoverTint = new(1.15f, 1.15f, 1.15f, 1f);
    public Color PressedTint = new(0.8f, 0.8f, 0.8f, 1f);
    public Color DisabledTint = new(0.55f, 0.55f, 0.55f, 1f);
    public float HoverScale = 1.04f;
    public float PressedScale = 0.96f;

    public bool IsHovered => _hover;
    public bool IsPressed => _pressed;

    /// <summary>Binds an operation (runs after those bound before it).</summary>
    public Button AddOperation(Action operation)
    {
        OnClick.Add(operation);
        return this;
    }

    public Widget? Widget => Target ?? GetComponent<Widget>();

    public bool CanInteract
    {
        get
        {
            if (!IsActiveAndEnabled || !Interactable) return false;
            var w = Widget;
            return w != null && w.IsVisible;
        }
    }

    /// <summary>Clicks the button from code: runs the bound operations if it could be clicked by the pointer now.</summary>
    public bool Click()
    {
        if (!CanInteract) return false;
        Run(OnClick);
        return true;
    }

    void IPointerTarget.Click() => Click();
    void IPointerTarget.PointerEnter() { _hover = true; ApplyState(); }
    void IPointerTarget.PointerExit() { _hover = false; ApplyState(); }
    void IPointerTarget.PointerDrag(Vector2 p) { }

    void IPointerTarget.PointerDown(Vector2 p)
    {
        _pressed = true;
        ApplyState();
        Run(OnPress);
    }

    void IPointerTarget.PointerUp(Vector2 p)
    {
        if (!_pressed) return;
        _pressed = false;
        ApplyState();
        Run(OnRelease);
    }

    private void Run(List<Action> ops)
    {
        for (int i = 0; i < ops.Count; i++)
        {
            try { ops[i](); }
            catch (Exception ex) { App.Log.Error($"Exception in a button operation of {this}: {ex}"); }
        }
    }

    protected internal override void OnDisable()
    {
        if (_pressed) { _pressed = false; Run(OnRelease); }
        _hover = false;
        ApplyState();
    }

    protected internal override void LateUpdate() => ApplyState();

    private UiSystem Ui => UiSystem.Of(App);

    internal void ApplyState()
    {
        var w = Widget;
        if (w == null) return;
        if (!IsActiveAndEnabled) { w.StateTint = Color.White; w.StateScale = 1f; return; }
        if (!Interactable) { w.StateTint = DisabledTint; w.StateScale = 1f; }
        else if (_pressed) { w.StateTint = PressedTint; w.StateScale = PressedScale; }
        else if (_hover || Ui.Navigator.ShowsOn(this)) { w.StateTint = HoverTint; w.StateScale = HoverScale; }
        else { w.StateTint = Color.White; w.StateScale = 1f; }
    }
}
