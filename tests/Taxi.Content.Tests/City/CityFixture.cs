using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;

namespace Taxi.Content.Tests.City;

/// <summary>One city built and started once for the read-only checks of this class.</summary>
public sealed class CityFixture
{
    public CityFixture()
    {
        Runner = HeadlessRunner.Start(11, app => app.Scenes.Register(0, "city", CityScene.Build));
        Runner.Step();
        City = Runner.App.Services.Get<CityHandles>();
        foreach (var go in Runner.App.Scenes.Active!.Objects)
        {
            if (go.GetComponent<Rigidbody>() != null || go.GetComponentInParent<Rigidbody>() != null) continue;
            foreach (var c in go.Components)
                if (c is BoxCollider { IsTrigger: false } b)
                {
                    // world-aligned bounds of the (possibly turned) box
                    var m = go.Transform.WorldMatrix;
                    var lo = new Vector3(float.MaxValue);
                    var hi = new Vector3(float.MinValue);
                    for (int k = 0; k < 8; k++)
                    {
                        var corner = b.Center + b.Size * 0.5f * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
                        var w = Vector3.Transform(corner, m);
                        lo = Vector3.Min(lo, w);
                        hi = Vector3.Max(hi, w);
                    }
                    // only what stands up out of the ground: kerbs and slabs are driven over
                    if (hi.Y > 0.5f && lo.Y < 2f) Obstacles.Add(new Rect2(lo.X, lo.Z, hi.X, hi.Z));
                }
        }
    }

    public HeadlessRunner Runner { get; }
    public CityHandles City { get; }
    public CityLayout Layout => City.Layout;

    /// <summary>Footprints of every static solid a car could hit (buildings, lamp posts, trees, walls...).</summary>
    public List<Rect2> Obstacles { get; } = new();
}
