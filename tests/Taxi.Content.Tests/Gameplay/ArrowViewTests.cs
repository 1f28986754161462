using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Driving;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.State;
using Xunit.Abstractions;

namespace Taxi.Content.Tests.Gameplay;

/// <summary>How big the guide arrow and the bonnet come out in the picture, seen from the camera in use.</summary>
public sealed class ArrowViewTests(ITestOutputHelper output)
{
    private const float Aspect = 16f / 9f;

    /// <summary>Where a point lands in the picture of <paramref name="cam"/>: -1 to 1 across and up; null behind the camera.</summary>
    private static Vector2? Project(Transform cam, float fov, Vector3 p)
    {
        var local = cam.InverseTransformPoint(p);
        if (local.Z < 0.05f) return null;
        float t = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        return new Vector2(local.X / (local.Z * t * Aspect), local.Y / (local.Z * t));
    }

    /// <summary>The share of the picture the box round the projected corners of every piece under <paramref name="root"/> covers, and its height.</summary>
    private static (float Area, float Height, Vector2 Centre) Covered(Transform cam, float fov, Transform root)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var r in Renderers(root.GameObject))
        {
            var m = r.Transform.WorldMatrix;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f);
                var s = Project(cam, fov, Vector3.Transform(corner, m));
                if (s == null) return (1f, 1f, Vector2.Zero);   // reaching behind the lens: as bad as it gets
                lo = Vector2.Min(lo, s.Value);
                hi = Vector2.Max(hi, s.Value);
            }
        }
        var a = Vector2.Clamp(lo, -Vector2.One, Vector2.One);
        var b = Vector2.Clamp(hi, -Vector2.One, Vector2.One);
        return ((b.X - a.X) * (b.Y - a.Y) / 4f, (b.Y - a.Y) / 2f, (lo + hi) * 0.5f);
    }

    [Fact]
    public void The_arrow_stays_a_small_part_of_the_picture_from_the_chase_camera_near_walls_and_in_the_driver_s_view()
    {
        var run = new GameplayRun(GameModes.Career, level: 0);
        Assert.True(run.WaitForOffer());
        run.Phone.AcceptRide();
        run.Runner.Step(2);
        var arrow = run.Scene.Arrow;
        var chase = run.Scene.Chase;
        var cam = run.Scene.MainCamera;
        var lanes = run.Scene.City.Layout.Graph.Lanes;
        float worst = 0f, tallest = 0f;
        int views = 0;
        foreach (var lane in lanes.Where((l, i) => i % 23 == 0).Take(12))
            foreach (float turn in new[] { 0f, 90f, 180f, 270f })
            {
                // along the road, and across it with a building right behind the taxi
                var dir = Vector3.Transform(lane.Direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
                run.Car.Transform.SetPositionAndRotation(lane.PointAt(lane.Length * 0.5f) + new Vector3(0, 0.05f, 0), MathUtil.LookRotation(dir));
                run.Controller.Body.Velocity = Vector3.Zero;
                chase.Snap();
                run.Runner.Step(40);
                var (area, height, _) = Covered(cam.Transform, cam.FieldOfView, arrow.Model!);
                worst = MathF.Max(worst, area);
                tallest = MathF.Max(tallest, height);
                views++;
                Assert.True(area < 0.03f && height < 0.2f, $"the arrow covers {area:P0} of the picture ({height:P0} of its height) with the camera {chase.Reach:0.00} out");
            }
        output.WriteLine($"chase camera: the arrow covers at most {worst:P1} of the picture and {tallest:P0} of its height over {views} views");

        // the driver's view: mostly road, a low band of bonnet, the arrow ahead in the windscreen
        run.App.FindFirst<GameplayHud>()!.CameraChangeButton();
        run.Runner.Step(2);
        var lane0 = lanes[5];
        run.Car.Transform.SetPositionAndRotation(lane0.PointAt(lane0.Length * 0.5f) + new Vector3(0, 0.05f, 0), MathUtil.LookRotation(lane0.Direction));
        run.Runner.Step(30);
        var eye = run.Car.GetComponent<PlayerCar>()!.InnerCamera!;
        Assert.True(eye.ActiveInHierarchy);
        var eyeCam = eye.GetComponent<Camera>()!;
        Assert.True(arrow.InDriverView);
        var seen = Covered(eye.Transform, eyeCam.FieldOfView, arrow.Model!);
        output.WriteLine($"driver's view: the arrow covers {seen.Area:P1}, centred at {seen.Centre}");
        Assert.True(MathF.Abs(seen.Centre.X) < 0.8f && MathF.Abs(seen.Centre.Y) < 0.8f, $"the arrow at {seen.Centre} in the driver's view");
        Assert.True(seen.Area < 0.04f && seen.Area > 0.001f);
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    public void Every_garage_car_shows_the_driver_only_a_low_band_of_bonnet(int slot)
    {
        var run = new GameplayRun(GameModes.Career, level: 0, car: slot);
        run.App.FindFirst<GameplayHud>()!.CameraChangeButton();
        run.Runner.Step(2);
        var lane0 = run.Scene.City.Layout.Graph.Lanes[5];
        run.Car.Transform.SetPositionAndRotation(lane0.PointAt(lane0.Length * 0.5f) + new Vector3(0, 0.05f, 0), MathUtil.LookRotation(lane0.Direction));
        // settled on its springs at rest, as a driver waiting at the kerb sees it
        run.Runner.Step(90);
        var eye = run.Car.GetComponent<PlayerCar>()!.InnerCamera!;
        Assert.True(eye.ActiveInHierarchy);
        var eyeCam = eye.GetComponent<Camera>()!;
        // everything of the car the driver sees ends low in the picture
        float top = -1f;
        string topName = "";
        foreach (var r in Renderers(run.Car))
        {
            if (((eyeCam.CullingMask >> r.GameObject.Layer) & 1) == 0) continue;
            var m = r.Transform.WorldMatrix;
            // a tyre is round: its box's corners stand out where it has none
            float round = r.Primitive == PrimitiveShape.Cylinder ? 0.71f : 1f;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f) * new Vector3(round, 1f, round);
                var world = Vector3.Transform(corner, m);
                var s = Project(eye.Transform, eyeCam.FieldOfView, world);
                // the cabin round the eye is seen from inside (its faces turned away): only what lies ahead counts
                if (s != null && eye.Transform.InverseTransformPoint(world).Z > 0.3f && MathF.Abs(s.Value.X) < 1f && s.Value.Y > -1f
                    && r.Transform.InverseTransformPoint(eye.Transform.Position) is var e && (MathF.Abs(e.X) > 0.5f || MathF.Abs(e.Y) > 0.5f || MathF.Abs(e.Z) > 0.5f))
                {
                    if (s.Value.Y > top) topName = r.GameObject.Name;
                    top = MathF.Max(top, s.Value.Y);
                }
            }
        }
        float band = (top + 1f) / 2f;
        output.WriteLine($"{run.Car.Name}: in the driver's view the car fills the bottom {band:P1} of the picture (its highest part there: {topName})");
        Assert.InRange(band, 0.02f, 0.15f);
    }

    private static List<MeshRenderer> Renderers(GameObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list);
        return list;
    }
}
