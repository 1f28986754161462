using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.Gameplay;

/// <summary>
/// The two clips of a passenger figure, played on its limbs in code: "walk" swings arms and legs and
/// bobs the body, "idle" lets the figure stand and breathe, waving now and then while it waits.
/// </summary>
public sealed class FigureAnimation : Component
{
    public const string Walk = "walk";
    public const string Idle = "idle";

    public Transform? LeftArm, RightArm, LeftLeg, RightLeg, Body;
    private string _clip = Idle;
    private float _time;
    private float _bodyY = float.NaN;

    public string Current => _clip;

    public bool IsPlaying(string clip) => _clip == clip;

    public void Play(string clip)
    {
        _clip = clip;
        _time = 0f;
    }

    protected override void Update()
    {
        _time += App.Time.DeltaTime;
        if (Body != null && float.IsNaN(_bodyY)) _bodyY = Body.LocalPosition.Y;
        if (ReferenceEquals(_clip, Walk))
        {
            float swing = MathF.Sin(_time * 7f) * 32f;
            Set(LeftArm, swing, 0); Set(RightArm, -swing, 0);
            Set(LeftLeg, -swing, 0); Set(RightLeg, swing, 0);
            Bob(MathF.Abs(MathF.Cos(_time * 7f)) * 0.05f);
        }
        else
        {
            // a wave of the right arm every few seconds, otherwise arms down
            float cycle = _time % 4f;
            float wave = cycle < 1.2f ? 150f + MathF.Sin(cycle * 12f) * 20f : 0f;
            Set(LeftArm, 0, 0); Set(RightArm, 0, wave);
            Set(LeftLeg, 0, 0); Set(RightLeg, 0, 0);
            Bob(MathF.Sin(_time * 2f) * 0.01f);
        }
    }

    private static void Set(Transform? t, float x, float z)
    {
        if (t != null) t.LocalRotation = MathUtil.Euler(x, 0, z);
    }

    private void Bob(float dy)
    {
        if (Body == null || float.IsNaN(_bodyY)) return;
        var p = Body.LocalPosition;
        Body.LocalPosition = new Vector3(p.X, _bodyY + dy, p.Z);
    }
}
