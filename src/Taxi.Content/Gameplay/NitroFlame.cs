/*
 * Builds a pair of jets behind a car and makes them flicker by stretching each one along its
 * length every update. Build returns the flame switched off, so the caller must activate the
 * returned object to show it.
 */
using System.Numerics;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Content.Gameplay;

/// <summary>The nitro flame behind the car: two glowing jets that flicker while the nitro burns.</summary>
public sealed class NitroFlame : Component
{
    private Transform[] _jets = [];

    public static GameObject Build(Scene scene, Transform car)
    {
        var flame = scene.Create("Nitro flame", car);
        var core = new Material(new Color(0.75f, 0.92f, 1f), "nitro core") { Emission = new Color(0.6f, 0.85f, 1f), Unlit = true };
        var outer = new Material(new Color(0.25f, 0.62f, 1f, 0.45f), "nitro flame") { Emission = new Color(0.2f, 0.5f, 1f), Unlit = true, Transparent = true };
        var jets = new List<Transform>();
        foreach (float x in new[] { -0.45f, 0.45f })
        {
            var jet = scene.Create("Jet", flame.Transform);
            jet.Transform.LocalPosition = new Vector3(x, 0.5f, -2.25f);
            Part(scene, jet.Transform, outer, new Vector3(0.26f, 0.26f, 1.7f));
            Part(scene, jet.Transform, core, new Vector3(0.12f, 0.12f, 1.05f));
            jets.Add(jet.Transform);
        }
        flame.AddComponent<NitroFlame>()._jets = jets.ToArray();
        flame.SetActive(false);
        return flame;
    }

    private static void Part(Scene scene, Transform parent, Material m, Vector3 scale)
    {
        var go = scene.Create("Flame", parent);
        go.Transform.LocalScale = scale;
        // Shifting back by half the length puts the front end at the jet's origin, so Update's
        // stretching moves the tail while the front stays put.
        go.Transform.LocalPosition = new Vector3(0, 0, -scale.Z * 0.5f);   // streaming out behind
        var r = go.AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveShape.Sphere;
        r.SharedMaterial = m;
    }

    protected override void Update()
    {
        // Unscaled time keeps the flicker's pace independent of the game's time scale.
        float t = (float)App.Time.UnscaledSeconds;
        for (int i = 0; i < _jets.Length; i++)
        {
            // The product of sines stays within -1 to 1, so k runs between 0.6 and 1.1. The i
            // terms put the jets out of step: at t = 0 the first has 0.85, the second about 1.06.
            float k = 0.85f + 0.25f * MathF.Sin(t * 41f + i * 1.7f) * MathF.Sin(t * 17f + i);
            _jets[i].LocalScale = new Vector3(1f, 1f, k);
        }
    }
}
