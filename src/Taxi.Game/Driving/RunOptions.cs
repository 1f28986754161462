using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Game.Driving;

/// <summary>
/// The player's options for a drive, applied to the scene it is in: the text and HUD size on every canvas of
/// the scene (but the on-screen driving controls), and the chase camera's field of view and shake. Read every frame, so a change shows at once.
/// </summary>
public sealed class RunOptions : Component
{
    /// <summary>How much of the bumps' shake is left with "Less shake" on.</summary>
    public const float ReducedShake = 0.25f;

    private readonly List<Canvas> _canvases = new();
    private readonly List<ChaseCamera> _cameras = new();

    protected override void Start()
    {
        // the on-screen pedals and wheel are sized for the mouse already and would cover the road if larger
        foreach (var c in App.FindAll<Canvas>())
            if (c.GameObject.Scene == GameObject.Scene && c.GameObject.GetComponent<OnScreenControls>() == null) _canvases.Add(c);
        foreach (var c in App.FindAll<ChaseCamera>())
            if (c.GameObject.Scene == GameObject.Scene) _cameras.Add(c);
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (App.Services.TryGet<GameContext>() is not { } game) return;
        var p = game.Profile;
        float zoom = p.TextScale / 100f;
        foreach (var c in _canvases) c.Zoom = zoom;
        float shake = p.ReduceShake ? ReducedShake : 1f;
        float? fov = p.FieldOfView;
        foreach (var cam in _cameras)
        {
            cam.ShakeStrength = shake;
            if (fov is float f && f >= 30f && f <= 120f) cam.BaseFieldOfView = f;
        }
    }
}
