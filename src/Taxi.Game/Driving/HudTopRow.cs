using System.Numerics;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.Driving;

/// <summary>
/// Lays out the run's top row for the width the HUD has at the player's text size (the larger the text, the
/// narrower the HUD in its own units): the pause and camera buttons stay on the left and the minimap with the
/// map button beside it on the right; the clock sits in the middle, or as near it as the buttons leave room
/// for, with the cash on its left. Where the row has no room for the cash, the cash goes under the clock,
/// clear of the gauges below the buttons, and the Time Trial's note under the cash. The Time Trial's scores sit
/// under the pause and camera buttons, or under the gauges where the gauges have risen into their way.
/// </summary>
public sealed class HudTopRow : Component
{
    public const float Gap = 10f;

    public Widget? Pause, Camera, Cash, Clock, MapButton, Minimap, Gauges, Note, Score;

    // the note's place and size as built, kept for when the row has room again (the text size changed back)
    private float? _noteTop;
    private Vector2? _noteSize;
    private float? _noteLeft;
    private float? _scoreTop;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        if (Pause == null || Camera == null || Cash == null || Clock == null || MapButton == null || Minimap == null) return;
        if (Clock.Canvas is not { } canvas) return;
        float width = canvas.CanvasSize.X;
        if (width <= 0f) return;
        float top = Top(Clock, canvas);

        float left = MathF.Max(Right(Pause, width), Right(Camera, width)) + Gap;
        float mapLeft = Left(MapButton, width) - Gap;
        float clockX = MathF.Max(left, MathF.Min(width / 2f - Clock.Size.X / 2f, mapLeft - Clock.Size.X));
        Place(Clock, clockX, top, width);

        float cashX = clockX - Gap - Cash.Size.X;
        bool beside = cashX >= left;
        if (beside)
            Place(Cash, cashX, top, width);
        else
        {
            float below = Gauges != null ? MathF.Max(left, Right(Gauges, width) + Gap) : left;
            float x = MathF.Max(below, MathF.Min(clockX + Clock.Size.X / 2f - Cash.Size.X / 2f, Left(Minimap, width) - Gap - Cash.Size.X));
            Place(Cash, x, top + Clock.Size.Y + Gap, width);
        }

        if (Note != null)
        {
            _noteTop ??= Top(Note, canvas);
            _noteSize ??= Note.Size;
            _noteLeft ??= Left(Note, width) - Note.AnchorMin.X * width;
            // between the gauges and the minimap, on two lines where one is too wide for the room
            float from = Gauges != null ? MathF.Max(left, Right(Gauges, width) + Gap) : left;
            float room = Left(Minimap, width) - Gap - from;
            bool narrow = room < _noteSize.Value.X;
            Note.Size = narrow ? new Vector2(room, _noteSize.Value.Y * 2f) : _noteSize.Value;
            if (Note is Label label) label.Wrap = narrow;
            float noteTop = beside ? _noteTop.Value : top + Clock.Size.Y + Gap + Cash.Size.Y + Gap;
            float noteX = narrow ? from : _noteLeft.Value + Note.AnchorMin.X * width;
            Place(Note, noteX, noteTop, width);
        }

        if (Score != null)
        {
            // the gauges hang from the bottom edge, so the larger the text the higher they reach
            _scoreTop ??= Top(Score, canvas);
            float scoreTop = _scoreTop.Value;
            if (Gauges != null && scoreTop + Score.Size.Y + Gap > Top(Gauges, canvas)) scoreTop = Top(Gauges, canvas) + Gauges.Size.Y + Gap;
            Place(Score, Left(Score, width), scoreTop, width);
        }
    }

    // edges of a widget that hangs from the canvas's top (one anchor point), in canvas units
    private static float Left(Widget w, float width) => w.AnchorMin.X * width + w.AnchoredPosition.X - w.Pivot.X * w.Size.X;
    private static float Right(Widget w, float width) => Left(w, width) + w.Size.X;
    private static float Top(Widget w, Canvas c) => w.AnchorMin.Y * c.CanvasSize.Y + w.AnchoredPosition.Y - w.Pivot.Y * w.Size.Y;

    private static void Place(Widget w, float x, float y, float width)
    {
        float height = w.Canvas?.CanvasSize.Y ?? 0f;
        w.AnchoredPosition = new Vector2(x - w.AnchorMin.X * width + w.Pivot.X * w.Size.X, y - w.AnchorMin.Y * height + w.Pivot.Y * w.Size.Y);
    }
}
