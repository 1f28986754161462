/*
 * Turns the held state of two mouse buttons into touches with phases, by comparing each call of
 * Update with what the previous one left in the fields, so it expects one call per frame. Update
 * rebuilds the touch list, takes both pinch positions from PinchFingers while the right button is
 * held, and hands the list to the input. The right button wins over the left: finger 0 ends when
 * fingers 10 and 11 begin.
 */
using System.Numerics;
using Taxi.Engine;

namespace Taxi.Desktop.Host;

/// <summary>Turns mouse buttons into touches (see <see cref="InputMapper"/>); kept apart so it can be tested without a window.</summary>
internal sealed class TouchEmulator
{
    private const float StartSpread = 160f;
    private readonly List<Touch> _touches = new(2);
    private bool _oneDown, _twoDown;
    private Vector2 _lastMouse, _pinchAnchor, _lastA, _lastB;

    /// <summary>
    /// The same list every time, cleared and refilled by Update, so its contents last only until
    /// the next call.
    /// </summary>
    public IReadOnlyList<Touch> Current => _touches;

    public void Update(InputState input, Vector2 mouse, bool left, bool right)
    {
        _touches.Clear();
        if (right)
        {
            var (a, b) = PinchFingers(mouse);
            if (!_twoDown)
            {
                if (_oneDown) _touches.Add(new Touch(0, _lastMouse, Vector2.Zero, TouchPhase.Ended));
                _twoDown = true;
                _oneDown = false;
                // The pair computed above used the old anchor, so it is taken again once the
                // anchor is here.
                _pinchAnchor = mouse;
                (a, b) = PinchFingers(mouse);
                _touches.Add(new Touch(10, a, Vector2.Zero, TouchPhase.Began));
                _touches.Add(new Touch(11, b, Vector2.Zero, TouchPhase.Began));
            }
            else
            {
                _touches.Add(new Touch(10, a, a - _lastA, a == _lastA ? TouchPhase.Stationary : TouchPhase.Moved));
                _touches.Add(new Touch(11, b, b - _lastB, b == _lastB ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            _lastA = a;
            _lastB = b;
        }
        else
        {
            if (_twoDown)
            {
                _touches.Add(new Touch(10, _lastA, Vector2.Zero, TouchPhase.Ended));
                _touches.Add(new Touch(11, _lastB, Vector2.Zero, TouchPhase.Ended));
                _twoDown = false;
            }
            if (left)
            {
                // A left button still held after a pinch begins a new touch, because the pinch
                // cleared _oneDown.
                if (!_oneDown) _touches.Add(new Touch(0, mouse, Vector2.Zero, TouchPhase.Began));
                else _touches.Add(new Touch(0, mouse, mouse - _lastMouse, mouse == _lastMouse ? TouchPhase.Stationary : TouchPhase.Moved));
                _oneDown = true;
            }
            else if (_oneDown)
            {
                _touches.Add(new Touch(0, mouse, mouse - _lastMouse, TouchPhase.Ended));
                _oneDown = false;
            }
        }
        _lastMouse = mouse;
        input.SetTouches(_touches);
    }

    /// <summary>Two fingers either side of the anchor; the drag since the anchor (right and up) widens their spread.</summary>
    private (Vector2, Vector2) PinchFingers(Vector2 mouse)
    {
        var d = mouse - _pinchAnchor;
        // Y grows downwards, hence the minus: 30 right and 20 up gives 160 + 30 + 20 = 210, or 105
        // px each side. The floor of 10 keeps the fingers from crossing.
        float spread = MathF.Max(10f, StartSpread + d.X - d.Y);
        var half = new Vector2(spread * 0.5f, 0f);
        return (_pinchAnchor - half, _pinchAnchor + half);
    }
}
