/*
 * Runs the showcase scene headless and checks what is on show and that its buttons work. Start
 * gives each test a fresh app that has run for a second, All gathers components from the active
 * scene, and Click plays a mouse click through the input system. The second test depends on its
 * order: time is stopped first, and the welcome toast must still be showing when the message
 * button is clicked.
 */
using Taxi.Content.Showcase;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Content.Tests;

/// <summary>The showcase is the window's first picture: it must keep showing every widget and drawing feature.</summary>
public class ShowcaseSceneTests
{
    private static HeadlessRunner Start()
    {
        var r = HeadlessRunner.Start(3, app => app.Scenes.Register(0, "showcase", DevScenes.All()["showcase"]));
        // A fixed screen size is set before the second is run, so that layout and click positions
        // do not depend on a default.
        r.App.Graphics.ScreenWidth = 1280;
        r.App.Graphics.ScreenHeight = 720;
        r.RunSeconds(1f);
        return r;
    }

    /// <summary>
    /// GetComponents must add to the list rather than clear it, or only the last object's
    /// components would be left. Nothing is filtered by visibility here; callers do that where it
    /// matters.
    /// </summary>
    private static List<T> All<T>(App app) where T : class
    {
        var found = new List<T>();
        foreach (var go in app.Scenes.Active!.Objects) go.GetComponents(found);
        return found;
    }

    [Fact]
    public void Every_widget_and_drawing_feature_is_on_show()
    {
        var r = Start();
        var app = r.App;
        var widgets = All<Widget>(app).Where(w => w.IsVisible).ToList();
        // More than one line shows that the text really wrapped, not just that wrapping is on.
        Assert.Contains(widgets, w => w is Label { Wrap: true } l && l.Lines.Count > 1);
        Assert.Contains(widgets, w => w is Slider);
        Assert.Contains(widgets, w => w is TextInput);
        Assert.Contains(widgets, w => w is Sprite { Texture: not null });
        Assert.Contains(widgets, w => w is Sprite { RenderTexture: not null });
        foreach (var fill in new[] { FillMethod.Horizontal, FillMethod.Vertical, FillMethod.Radial360 })
            Assert.Contains(widgets, w => w is Sprite s && s.Fill == fill);
        Assert.True(All<Button>(app).Count(b => b.CanInteract) >= 3, "menu, quality and message buttons");
        Assert.NotEmpty(All<AlphaTween>(app));
        Assert.NotEmpty(All<PositionTween>(app));
        Assert.Equal(ShowcaseUi.WelcomeMessage, UiSystem.Of(app).Toast.Text);
        Assert.True(UiSystem.Of(app).Toast.IsShowing);

        var renderers = All<MeshRenderer>(app).Where(m => m.IsActiveAndEnabled).ToList();
        // Goes by the enum, so a new PrimitiveShape fails here until the showcase displays it.
        foreach (var shape in Enum.GetValues<PrimitiveShape>().Where(s => s != PrimitiveShape.None))
            Assert.Contains(renderers, m => m.Primitive == shape);
        Assert.Contains(renderers, m => m.Mesh != null);
        Assert.Contains(renderers, m => m.SharedMaterial.MainTexture != null);
        Assert.Contains(renderers, m => m.SharedMaterial.MainRenderTexture != null);
        Assert.Contains(renderers, m => m.SharedMaterial.Emission != Color.Black);
        Assert.True(renderers.Count(m => m.IsStatic) > 100, "enough static geometry to be worth merging");
        Assert.Contains(All<Camera>(app), c => c.TargetTexture != null);
        Assert.NotEmpty(All<Light>(app));
        Assert.True(app.Scenes.Active!.Render.Fog);
    }

    [Fact]
    public void The_message_button_shows_a_toast_and_the_menu_hides_the_panel_while_paused()
    {
        var r = Start();
        var app = r.App;
        var ui = All<ShowcaseUi>(app).Single();
        var panel = ui.PanelFade!.GetComponent<Sprite>()!;
        Assert.Equal(1f, panel.Alpha);
        // With game time stopped, the toast and the fade below must still run their course, as
        // they would in a paused game.
        app.Time.TimeScale = 0f;

        Click(r, ui.MessageButton!.Widget!);
        // the welcome is still on the toast line: the message follows it
        Assert.Equal(ShowcaseUi.WelcomeMessage, UiSystem.Of(app).Toast.Text);
        // Long enough for the welcome to expire and the waiting message to take its place.
        r.RunSeconds(ToastState.LongSeconds);
        Assert.Equal(ShowcaseUi.MessageText, UiSystem.Of(app).Toast.Text);

        Click(r, All<Button>(app).Single(b => b.GameObject.Name == "MenuButton").Widget!);
        r.RunSeconds(1f);
        // Exactly 0: the fade must have finished within the second, not just be close.
        Assert.Equal(0f, panel.Alpha);
        Assert.False(ui.MessageButton.CanInteract, "a faded-out panel's buttons are dead");
    }

    /// <summary>
    /// Moving, pressing and releasing each get a frame of their own, so the UI sees the pointer
    /// over the widget before the button goes down, and then a press and a release as separate
    /// changes. The widget must be on a canvas.
    /// </summary>
    private static void Click(HeadlessRunner r, Widget w)
    {
        var input = r.App.Input;
        input.SetMousePosition(w.Canvas!.CanvasToScreen(w.Rect.Center));
        r.Step();
        input.SetMouseButton(MouseButton.Left, true);
        r.Step();
        input.SetMouseButton(MouseButton.Left, false);
        r.Step();
    }
}
