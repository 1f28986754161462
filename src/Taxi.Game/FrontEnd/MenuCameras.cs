using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The menu's orbit camera round the car on display: dragging on the camera pad turns it, the mouse wheel
/// zooms it, and after a moment without a touch it eases into a slow spin. Its speeds are per frame (fixed
/// steps of 0.02 whatever the frame rate), as the menu was tuned.
/// </summary>
public sealed class MainMenuCamera : Component
{
    private const float Step = 0.02f;

    public Transform targetObject = null!;
    public Vector3 targetOffset;
    public float averageDistance = 5f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    public int yMinLimit = -80;
    public int yMaxLimit = 80;
    public int zoomSpeed = 40;
    public float zoomDampening = 5f;
    /// <summary>Idle time before the spin, in 0.02 steps per frame; 0 or less: no spin.</summary>
    public float rotateOnOff = 1f;

    public float _xDeg, _yDeg;
    public float _currentDistance, _desiredDistance;
    public Quaternion _currentRotation, _desiredRotation, _rotation;
    public Vector3 _position;
    public float _idleTimer;
    public float _idleSmooth;
    public bool _b;
    public float _f, _f1;

    /// <summary>The touch pad and button the camera reads (the mouse drag over the scene on a desktop).</summary>
    public string padName = "CameraPad";
    public string buttonName = "TouchButton";

    protected override void Start() => Init();
    protected override void OnEnable() { if (targetObject != null) Init(); }

    private void Init()
    {
        _currentDistance = _desiredDistance = averageDistance;
        _position = Transform.Position;
        _rotation = _currentRotation = _desiredRotation = Transform.Rotation;
        _xDeg = 225f;
        _yDeg = 14f;
        _position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, _rotation) * _currentDistance + targetOffset);
    }

    protected override void Update()
    {
        var input = App.Input;
        _f1 = input.GetPadAxis(padName, "Vertical");
        _f = input.GetPadAxis(padName, "Horizontal");
        _b = input.GetVirtualButton(buttonName);
        float blend;
        if (_b)
        {
            _xDeg += _f * xSpeed * Step;
            _yDeg -= _f1 * ySpeed * Step;
            _yDeg = ClampAngle(_yDeg, yMinLimit, yMaxLimit);
            blend = zoomDampening * Step;
            _idleTimer = 0f;
            _idleSmooth = 0f;
        }
        else
        {
            _idleTimer += Step;
            if (_idleTimer > rotateOnOff && rotateOnOff > 0f)
            {
                _idleSmooth += (_idleSmooth + Step) * 0.05f;
                _idleSmooth = Math.Clamp(_idleSmooth, 0f, 1f);
                _xDeg += _idleSmooth * (xSpeed * 0.001f);
            }
            _yDeg = ClampAngle(_yDeg, yMinLimit, yMaxLimit);
            blend = zoomDampening * Step * 2f;
        }
        _desiredRotation = MathUtil.Euler(_yDeg, _xDeg, 0f);
        _currentRotation = Transform.Rotation;
        _rotation = Quaternion.Lerp(_currentRotation, _desiredRotation, MathUtil.Clamp01(blend));
        Transform.Rotation = _rotation;

        _desiredDistance -= input.GetAxis("Mouse ScrollWheel") * Step * zoomSpeed * MathF.Abs(_desiredDistance);
        _desiredDistance = Math.Clamp(_desiredDistance, minDistance, maxDistance);
        _currentDistance = MathUtil.Lerp(_currentDistance, _desiredDistance, zoomDampening * Step);
        _position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, _rotation) * _currentDistance + targetOffset);
        Transform.Position = _position;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}

/// <summary>
/// A follow camera for the menu: trails the object tagged "Reverse" (or "Forward") from behind and above with
/// damped turning and height, and a two-finger pinch changes its field of view between 20 and 80 degrees.
/// </summary>
public sealed class CameraScriptMainMenu : Component
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public float perspectiveZoomSpeed = 0.1f;
    public bool GearChange;
    public bool _Steering = true;
    public GameObject? _gameObject;
    public GameObject? _o;

    protected override void Start()
    {
        _o = App.FindWithTag("Reverse");
        _gameObject = App.FindWithTag("Forward");
        target = _gameObject?.Transform;
    }

    protected override void LateUpdate()
    {
        target = (GearChange ? _gameObject : _o)?.Transform;
        if (target != null) Follow(target);
        if (_Steering && App.Input.TouchCount == 2) Pinch();
    }

    private void Follow(Transform t)
    {
        float dt = App.Time.DeltaTime;
        float wantedYaw = MathUtil.ToEuler(t.Rotation).Y;
        float wantedHeight = t.Position.Y + height;
        float yaw = MathUtil.ToEuler(Transform.Rotation).Y;
        float h = Transform.Position.Y;
        yaw = LerpAngle(yaw, wantedYaw, rotationDamping * dt);
        h = MathUtil.Lerp(h, wantedHeight, heightDamping * dt);
        var pos = t.Position - Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f)) * distance;
        pos.Y = h;
        Transform.Position = pos;
        Transform.LookAt(t.Position);
    }

    private void Pinch()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        var a = App.Input.Touches[0];
        var b = App.Input.Touches[1];
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        float now = Vector2.Distance(a.Position, b.Position);
        cam.FieldOfView = Math.Clamp(cam.FieldOfView + (before - now) * perspectiveZoomSpeed, 20f, 80f);
    }

    /// <summary>Blends one angle towards another the short way round, the factor clamped to 0..1.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + d * MathUtil.Clamp01(t);
    }
}
