/*
 * Checks what widgets turn into when drawn: their colour, rectangle, fill shape, text lines and
 * order. Each test builds a small tree through UiFixture, changes properties, then reads either
 * the widget's own results (Rect, Lines, EffectiveAlpha) or the commands of a freshly built draw
 * list. Coordinates are canvas units with Y growing downwards, and the expected numbers are worked
 * out by hand from anchors, pivots and sizes. Pie shapes keep their points in the draw list
 * itself, so those tests read the list as well as the command.
 */
using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.Tests.UI;

public class WidgetTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [Fact]
    public void AlphaMultipliesDownTheTreeIntoWhatIsDrawn()
    {
        Sprite panel = null!, icon = null!;
        var f = new UiFixture(x =>
        {
            panel = UiFactory.Sprite(x.Root, "panel", Centre, Vector2.Zero, new Vector2(400, 300), Color.Black);
            panel.Alpha = 0.5f;
            var group = UiFactory.Group(panel.Transform, "group", Centre, Vector2.Zero, new Vector2(200, 200));
            group.Alpha = 0.5f;
            icon = UiFactory.Sprite(group.Transform, "icon", Centre, Vector2.Zero, new Vector2(50, 50), new Color(1, 0, 0, 0.8f));
        });
        f.Canvas.Alpha = 0.5f;

        // 0.5 × 0.5 × 0.5 from canvas, panel and group. The icon's own colour alpha of 0.8 is not
        // part of this and joins in when it is drawn.
        Assert.Equal(0.125f, icon.EffectiveAlpha, 5);
        var drawn = f.Draw();
        // The group passes its alpha down but draws nothing itself, so three widgets give two
        // commands.
        Assert.Equal(2, drawn.Count);
        Assert.Equal(0.25f, drawn[0].Color.A, 5);   // panel: 1 × 0.5 × 0.5
        Assert.Equal(0.1f, drawn[1].Color.A, 5);    // icon: 0.8 × 0.5 × 0.5 × 0.5

        // a parent at alpha 0 hides a child at alpha 1; so does an inactive parent
        panel.Alpha = 0f;
        Assert.Empty(f.Draw());
        Assert.False(icon.IsVisible);
        panel.Alpha = 1f;
        panel.GameObject.SetActive(false);
        Assert.Empty(f.Draw());
        panel.GameObject.SetActive(true);
        Assert.Equal(2, f.Draw().Count);
    }

    /// <summary>
    /// NaN must count as empty and infinity as full. Without a rule for NaN it would slip through
    /// plain comparisons, since each comparison with it is false.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmountIsClampedAndDrawnToScale(float set, float expected)
    {
        Sprite bar = null!, fromRight = null!, dial = null!;
        var f = new UiFixture(x =>
        {
            bar = UiFactory.Sprite(x.Root, "bar", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 20), Color.White);
            bar.Fill = FillMethod.Horizontal;
            fromRight = UiFactory.Sprite(x.Root, "right", Vector2.Zero, new Vector2(100, 200), new Vector2(200, 20), Color.White);
            fromRight.Fill = FillMethod.Horizontal;
            fromRight.Origin = FillOrigin.Right;
            dial = UiFactory.Sprite(x.Root, "dial", Vector2.Zero, new Vector2(100, 300), new Vector2(80, 80), Color.White);
            dial.Fill = FillMethod.Radial360;
            dial.Origin = FillOrigin.Top;
        });
        bar.FillAmount = set;
        fromRight.FillAmount = set;
        dial.FillAmount = set;
        Assert.Equal(expected, bar.FillAmount);

        var drawn = f.Draw();
        // An empty fill gives no command at all, so the indexed checks below would have nothing to
        // read.
        if (expected == 0f) { Assert.Empty(drawn); return; }
        Assert.Equal(3, drawn.Count);
        // At 0.25 the left bar is 50 wide from x = 100, and the right one starts at 300 - 50 =
        // 250.
        Assert.Equal(200f * expected, drawn[0].Width, 3);
        Assert.Equal(100f, drawn[0].X, 3);
        Assert.Equal(300f - 200f * expected, drawn[1].X, 3);   // grows from the right edge
        Assert.Equal(UiCommandKind.Fan, drawn[2].Kind);
        // the pie's rim starts straight up from the centre and turns clockwise by 360° × fill
        var list = f.Ui.BuildDrawList();
        // The offsets come from the first draw and the points from a second list. They match
        // because nothing changed in between.
        var pts = list.Points.Slice(drawn[2].PointStart, drawn[2].PointCount);
        Vector2 c = pts[0], first = pts[1], last = pts[^1];
        // The dial is 80 × 80 at (100, 300), so its centre is (140, 340) and its top edge y = 300.
        Assert.Equal(new Vector2(140, 340), c);
        Assert.Equal(300f, first.Y, 3);
        // Y grows downwards, so it is negated to measure from straight up, clockwise. A quarter
        // fill ends to the right of the centre: Atan2(40, 0) is 90°.
        float turned = MathF.Atan2(last.X - c.X, -(last.Y - c.Y)) * MathUtil.Rad2Deg;
        // Atan2 gives -180° to 180°, so a pie past the half way mark comes out negative; 270°
        // arrives as -90°.
        if (turned < 0) turned += 360f;
        // A full turn ends where it began, and rounding may put it just either side of 0°.
        if (expected == 1f) Assert.True(turned < 0.01f || turned > 359.99f);
        else Assert.Equal(360f * expected, turned, 2);
    }

    /// <summary>
    /// Each rim lists x, y pairs after the centre. 0.375 × 360° is 135°, which on a square points
    /// exactly at the bottom-right corner; a quarter turn the other way ends at the middle of the
    /// left edge.
    /// </summary>
    [Theory]
    [InlineData(0.375f, true, new float[] { 140, 300, 180, 300, 180, 380 })]   // top → top-right → bottom-right corner
    [InlineData(0.25f, false, new float[] { 140, 300, 100, 300, 100, 340 })]   // counter-clockwise: top → top-left → left
    public void PicturedPieFollowsThePicturesEdges(float fill, bool clockwise, float[] rim)
    {
        Sprite pie = null!;
        var f = new UiFixture(x =>
        {
            pie = UiFactory.Sprite(x.Root, "pie", Vector2.Zero, new Vector2(100, 300), new Vector2(80, 80), Color.White);
            pie.Texture = new Texture2D(2, 2);
            pie.Fill = FillMethod.Radial360;
            pie.Origin = FillOrigin.Top;
            pie.Clockwise = clockwise;
            pie.FillAmount = fill;
        });
        var list = f.Ui.BuildDrawList();
        var fan = list[0];
        var pts = list.Points.Slice(fan.PointStart, fan.PointCount);
        Assert.Equal(new Vector2(140, 340), pts[0]);
        // The fan holds the centre first, then the rim, so it has one point more than the rim.
        Assert.Equal(rim.Length / 2, pts.Length - 1);
        for (int i = 0; i < rim.Length / 2; i++)
        {
            Assert.Equal(rim[2 * i], pts[i + 1].X, 3);
            Assert.Equal(rim[2 * i + 1], pts[i + 1].Y, 3);
            // Uvs run parallel to Points, hence the same offset. A corner at (180, 380) maps to
            // (1, 1), so the picture stays in place while the pie uncovers it.
            Assert.Equal((pts[i + 1] - new Vector2(100, 300)) / 80f, list.Uvs[fan.PointStart + i + 1]);
        }
    }

    [Fact]
    public void AnchorsPivotAndLocalPositionPlaceWidgets()
    {
        Sprite topRight = null!, stretched = null!, child = null!;
        var f = new UiFixture(x =>
        {
            topRight = UiFactory.Sprite(x.Root, "tr", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100), Color.White);
            stretched = UiFactory.Sprite(x.Root, "bottom", Vector2.Zero, Vector2.Zero, new Vector2(0, 40), Color.White);
            // The anchors span the full width, so the size's x of 0 means no more and no less than
            // the canvas: 1920 wide. The pivot on the lower edge puts the top at 720 - 40 = 680.
            stretched.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            stretched.Pivot = new Vector2(0.5f, 1);
            child = UiFactory.Sprite(topRight.Transform, "child", Centre, new Vector2(25, 0), new Vector2(10, 10), Color.White);
        }, width: 1920, height: 720);

        // a 1920×720 window fits the 1280×720 reference at scale 1 and widens the canvas to 1920
        Assert.Equal(1f, f.Canvas.Scale);
        // The right edge is 1920 - 20 = 1900, and less the width of 200 this gives x = 1700.
        Assert.Equal(new UiRect(1700, 20, 200, 100), topRight.Rect);
        Assert.Equal(new UiRect(0, 680, 1920, 40), stretched.Rect);
        Assert.Equal(new UiRect(1800 + 25 - 5, 65, 10, 10), child.Rect);

        // moving the object's transform (as the settings knobs do) moves the widget
        child.Transform.LocalPosition = new Vector3(-25, 0, 0);
        f.Runner.Step();
        Assert.Equal(1800 - 25 - 5, child.Rect.X);
        // local scale scales about the pivot, children with it
        topRight.Transform.LocalScale = new Vector3(2, 2, 1);
        f.Runner.Step();
        // The pivot point (1900, 20) stays put while the width doubles, so the left edge moves to
        // 1900 - 400 = 1500. The child's offset of -25 and its size double too.
        Assert.Equal(new UiRect(1500, 20, 400, 200), topRight.Rect);
        Assert.Equal(new UiRect(1700 - 50 - 10, 120 - 10, 20, 20), child.Rect);
    }

    [Fact]
    public void LabelsWrapToTheirWidthAndKeepTheirLayoutWhileUnchanged()
    {
        Label label = null!;
        var f = new UiFixture(x =>
        {
            label = UiFactory.Label(x.Root, "l", "Drive the passenger to the station before the clock runs out",
                                    Vector2.Zero, Vector2.Zero, new Vector2(240, 200), fontSize: 20);
            label.Wrap = true;
        });
        var lines = label.Lines;
        Assert.True(lines.Count >= 3);
        // Joining with single spaces gives the text back, so wrapping loses no word and leaves no
        // stray space at a line's end.
        Assert.Equal(label.Text, string.Join(" ", lines));
        foreach (var line in lines) Assert.True(f.Ui.Fonts.MeasureWidth(line, 20, false) <= 240f, line);
        // Same compares references: equal text from a second layout would fail here.
        Assert.Same(lines[0], label.Lines[0]);      // laid out once

        label.Wrap = false;
        Assert.Single(label.Lines);
        label.Text = "£ 0000005\nÉtoile";
        // With wrapping off, a line break in the text must still split it.
        Assert.Equal(new[] { "£ 0000005", "Étoile" }, label.Lines);
        label.Align = HorizontalAlign.Right;
        var texts = f.Draw().FindAll(c => c.Kind == UiCommandKind.Text);
        Assert.Equal(2, texts.Count);
        Assert.True(texts[1].Y > texts[0].Y);
        // X is the left edge of the drawn text, so adding the measured width must reach the box's
        // right edge at 240.
        Assert.Equal(240f, texts[0].X + f.Ui.Fonts.MeasureWidth("£ 0000005", 20, false), 3);
    }

    [Fact]
    public void CanvasesDrawBySortOrderAndHierarchyOrder()
    {
        Canvas overlay = null!;
        var f = new UiFixture(x =>
        {
            overlay = UiFactory.Canvas(x.Scene, "overlay", sortOrder: 5);
            // This sprite is made before the others, so only the canvas's sort order can put it
            // last.
            UiFactory.Sprite(overlay.Transform, "on-top", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Color.Red);
            var a = UiFactory.Sprite(x.Root, "a", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Color.Green);
            UiFactory.Sprite(a.Transform, "a-child", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Color.Blue);
            UiFactory.Sprite(x.Root, "b", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Color.White);
        });
        var colours = f.Draw().ConvertAll(c => c.Color);
        // Within a canvas a parent comes first, then its children, then its next sibling.
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.White, Color.Red }, colours);
        overlay.GameObject.SetActive(false);
        Assert.Equal(3, f.Draw().Count);
    }
}
