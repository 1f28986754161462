using System.Numerics;
using Taxi.Engine.UI;

namespace Taxi.Engine.Tests.UI;

/// <summary>A live scene with one canvas, a window size and a mouse to click with.</summary>
internal sealed class UiFixture
{
    public readonly HeadlessRunner Runner;
    public Canvas Canvas = null!;
    public Scene Scene = null!;

    public UiFixture(Action<UiFixture> build, int width = 1280, int height = 720)
    {
        Runner = HeadlessRunner.Start(7, app => app.Scenes.Register(0, "ui", scene =>
        {
            Scene = scene;
            Canvas = UiFactory.Canvas(scene);
            build(this);
        }));
        App.Graphics.ScreenWidth = width;
        App.Graphics.ScreenHeight = height;
        Runner.Step();
    }

    public App App => Runner.App;
    public UiSystem Ui => UiSystem.Of(App);
    public Transform Root => Canvas.Transform;

    /// <summary>Moves the mouse to a window pixel and presses and releases the left button over two frames.</summary>
    public void ClickAt(Vector2 pixel)
    {
        App.Input.SetMousePosition(pixel);
        Runner.Step();
        App.Input.SetMouseButton(MouseButton.Left, true);
        Runner.Step();
        App.Input.SetMouseButton(MouseButton.Left, false);
        Runner.Step();
    }

    /// <summary>Clicks the centre of a widget as laid out now (canvas units to window pixels).</summary>
    public void Click(Widget w) => ClickAt(Canvas.CanvasToScreen(w.Rect.Center));

    public void Type(string text)
    {
        App.Input.TypeText(text);
        Runner.Step();
    }

    public void TapKey(Key key) => Runner.Tap(key);

    public List<UiDrawCommand> Draw()
    {
        var list = Ui.BuildDrawList();
        var result = new List<UiDrawCommand>();
        foreach (var c in list.Commands) result.Add(c);
        return result;
    }

    public List<string> DrawnTexts()
    {
        var texts = new List<string>();
        foreach (var c in Draw()) if (c.Kind == UiCommandKind.Text) texts.Add(c.Text!);
        return texts;
    }
}
