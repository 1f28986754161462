using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.UI;

/// <summary>
/// Shorthands for building UI trees in code with the game's look. Each makes a child object under
/// <paramref name="parent"/> (in the parent's scene) and returns its widget; adjust fields afterwards as needed.
/// Anchor and pivot are the same point of the parent: (0, 0) top-left, (0.5, 0.5) centre, (1, 1) bottom-right.
/// </summary>
public static class UiFactory
{
    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var c = scene.Create(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static T Add<T>(Transform parent, string name) where T : Widget, new()
        => parent.GameObject.Scene.Create(name, parent).AddComponent<T>();

    /// <summary>An empty group with a rectangle (children lay out inside it, its alpha fades them all).</summary>
    public static Group Group(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var g = Add<Group>(parent, name);
        g.Place(anchor, position, size);
        return g;
    }

    /// <summary>A dark translucent rounded panel, optionally with a yellow edge.</summary>
    public static Sprite Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool accentEdge = false)
    {
        var s = Add<Sprite>(parent, name);
        s.Place(anchor, position, size);
        s.Color = UiStyle.Panel;
        s.CornerRadius = UiStyle.CornerRadius;
        if (accentEdge) { s.BorderWidth = 2f; s.BorderColor = UiStyle.Accent; }
        return s;
    }

    public static Sprite Sprite(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var s = Add<Sprite>(parent, name);
        s.Place(anchor, position, size);
        s.Color = color;
        return s;
    }

    /// <summary>A label filling <paramref name="size"/> at the given place; white with a soft outline by default.</summary>
    public static Label Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
                              float fontSize = 24f, HorizontalAlign align = HorizontalAlign.Left)
    {
        var l = Add<Label>(parent, name);
        l.Place(anchor, position, size);
        l.Text = text;
        l.FontSize = fontSize;
        l.Align = align;
        l.Outline = true;
        return l;
    }

    /// <summary>A yellow rounded button with a dark bold caption, running <paramref name="operation"/> when clicked.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
                                Action? operation = null, float fontSize = 24f)
    {
        var bg = Add<Sprite>(parent, name);
        bg.Place(anchor, position, size);
        bg.Color = UiStyle.Accent;
        bg.CornerRadius = Math.Min(UiStyle.CornerRadius, size.Y * 0.5f);
        var b = bg.GameObject.AddComponent<Button>();
        if (operation != null) b.AddOperation(operation);
        if (caption.Length > 0)
        {
            var l = Add<Label>(bg.Transform, "Caption");
            l.Stretch();
            l.Text = caption;
            l.FontSize = fontSize;
            l.Bold = true;
            l.Align = HorizontalAlign.Center;
            l.Color = UiStyle.Panel.WithAlpha(1f);
        }
        return b;
    }

    /// <summary>Restyles a button as a secondary one: dark with a yellow edge and a white caption.</summary>
    public static Button Secondary(Button b)
    {
        if (b.Widget is Sprite s)
        {
            s.Color = UiStyle.Panel;
            s.BorderWidth = 2f;
            s.BorderColor = UiStyle.Accent;
        }
        if (b.GetComponentInChildren<Label>() is { } text) text.Color = UiStyle.Text;
        return b;
    }

    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float value = 0f)
    {
        var s = Add<Slider>(parent, name);
        s.Place(anchor, position, size);
        s.Value = value;
        return s;
    }

    public static TextInput TextInput(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
                                      string caption = "click to type", int maxLength = 0)
    {
        var t = Add<TextInput>(parent, name);
        t.Place(anchor, position, size);
        t.Caption = caption;
        t.MaxLength = maxLength;
        return t;
    }

    /// <summary>Adds an alpha tween (0 → 1 by default) to a widget's object; the widget starts hidden when <paramref name="startHidden"/>.</summary>
    public static AlphaTween FadeTween(Widget widget, float from = 0f, float to = 1f, bool startHidden = true)
    {
        var t = widget.GameObject.AddComponent<AlphaTween>();
        t.From = from;
        t.To = to;
        if (startHidden) widget.Alpha = from;
        return t;
    }

    /// <summary>Adds a position tween from <paramref name="from"/> to the widget's current anchored position.</summary>
    public static PositionTween SlideTween(Widget widget, Vector2 from)
    {
        var t = widget.GameObject.AddComponent<PositionTween>();
        t.From = from;
        t.To = widget.AnchoredPosition;
        return t;
    }
}

/// <summary>A widget that draws nothing: a rectangle for its children and an alpha that fades them together.</summary>
public sealed class Group : Widget
{
    internal override void Emit(UiSystem ui, UiDrawList list, UiRect rect, float alpha) { }
}
