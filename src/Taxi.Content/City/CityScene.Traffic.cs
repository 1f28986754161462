// The city's cars: the traffic on its routes, parked cars and road works.
using System.Numerics;
using T = Taxi.Content.City.CityTables;
using Taxi.Content.Sounds;
using Taxi.Engine;
using Taxi.Game.World;
using Taxi.Shared.Pictures;

namespace Taxi.Content.City;

public static partial class CityScene
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- traffic

        private (TrafficLoops, TrafficFleet) Traffic(out List<TrafficCar> cars)
        {
            // The loops are built before the cars because each car is handed one of them. The list
            // keeps the order of _l.Routes, so the same index later picks both a car's start point
            // and the loop it follows.
            var routesGo = _scene.Create("Traffic routes", _root.Transform);
            var container = routesGo.AddComponent<TrafficLoops>();
            var list = new List<TrafficLoop>();
            foreach (var route in _l.Routes)
            {
                var rgo = _scene.Create($"Route {route.Id}", routesGo.Transform);
                var wp = rgo.AddComponent<TrafficLoop>();
                for (int k = 0; k < route.Waypoints.Count; k++)
                {
                    var p = _scene.Create($"Waypoint {k}", rgo.Transform);
                    p.Transform.Position = route.Waypoints[k];
                    wp.Waypoints.Add(p.Transform);
                }
                list.Add(wp);
            }
            container.WaypointsList = list.ToArray();

            var carsGo = _scene.Create("Traffic", _root.Transform);
            cars = new List<TrafficCar>();
            var bodies = Enum.GetValues<CarBody>();
            int count = T.TrafficCars;   // more cars than routes share the longest ones
            for (int k = 0; k < count; k++)
            {
                // The body type simply cycles with k. The paint steps through the 11 entries of
                // CarPaints by 5 from 3, giving indices 3, 8, 2, 7 and so on; as 5 and 11 share no
                // factor, any 11 cars in a row get 11 different paints.
                var body = bodies[k % bodies.Length];
                var paint = T.CarPaints[(k * 5 + 3) % T.CarPaints.Length];
                // Needs at least one route, since the remainder by zero would throw, and at least
                // one waypoint in each route used.
                var start = _l.Routes[k % _l.Routes.Count].Waypoints[0];
                var car = CarObject(carsGo.Transform, $"Traffic car {k}", body, paint, start, 90f, spinning: true, out var shape);
                var cs = car.AddComponent<TrafficCar>();
                cs.Waypoints = list[k % list.Count].GameObject;
                // R draws from the builder's shared _rng, which has a fixed seed, so adding,
                // removing or reordering draws made before this one changes the speeds. A draw of
                // 0.25 gives 7 + 0.25 × 4 = 8 m/s.
                cs.Speed = R(T.TrafficMinSpeed, T.TrafficMaxSpeed);
                cs.TangentLengths = T.TangentLengths;
                // The array order is front left, front right, rear left, rear right, and the
                // assignment below relies on it.
                var wheels = WheelsOf(car);
                (cs.FrontLeftWheel, cs.FrontRightWheel, cs.RearLeftWheel, cs.RearRightWheel) = (wheels[0], wheels[1], wheels[2], wheels[3]);
                var rb = car.AddComponent<Rigidbody>();
                // Kinematic and without gravity: the car's path comes from its waypoints, not from
                // forces.
                rb.IsKinematic = true;
                rb.UseGravity = false;
                rb.Mass = 1300f;
                // the volume ahead in which the taxi makes it wait
                var front = _scene.Create("Front trigger", car.Transform);
                // With a depth of 6, this centre makes the volume run from 0.2 m to 6.2 m ahead of
                // the body collider's front face, so it never overlaps the car's own box. In
                // height it spans 0.35 m to 2.35 m, above the 0.15 m kerb.
                front.Transform.LocalPosition = new Vector3(0, 1.35f, shape.Length * 0.5f + 3.2f); // clear of the ground and kerbs
                var tb = front.AddComponent<BoxCollider>();
                tb.IsTrigger = true;
                tb.Size = new Vector3(shape.Width + 0.6f, 2f, 6f);
                front.AddComponent<TrafficTrigger>().Car = cs;
                cars.Add(cs);
            }
            var trafficGo = _scene.Create("Traffic cars container", _root.Transform);
            var traffic = trafficGo.AddComponent<TrafficFleet>();
            traffic.TrafficCars = cars.ToArray();
            traffic.Waypoints = container;
            return (container, traffic);
        }

        /// <summary>
        /// Works only on cars made by CarObject with spinning set, as others have no wheel
        /// children. The names must match the ones given there; the ! merely silences the null
        /// check, so a renamed wheel would not be noticed here.
        /// </summary>
        private static Transform[] WheelsOf(GameObject car)
        {
            var w = new Transform[4];
            string[] names = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
            for (int k = 0; k < 4; k++) w[k] = car.Transform.Find(names[k])!;
            return w;
        }

        /// <summary>
        /// One material serves every shell and wheel. The paint goes into the mesh instead, so a
        /// change of colour here would affect all cars at once.
        /// </summary>
        private readonly Material _carMaterial = new(Color.White, "cars");

        /// <summary>
        /// A car of boxes with a solid body collider: one renderer for shell and trim, and either four
        /// wheels of its own that can spin (traffic) or wheels baked in (parked cars, drawn as static geometry).
        /// </summary>
        private GameObject CarObject(Transform parent, string name, CarBody body, Color paint, Vector3 pos, float yaw, bool spinning, out CarShape shape)
        {
            shape = CarShape.Of(body);
            var car = _scene.Create(name, parent);
            car.Transform.Position = pos;
            car.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
            var shell = _scene.Create("Body", car.Transform).AddComponent<MeshRenderer>();
            // Wheels are baked in exactly when no separate ones are created below; otherwise a car
            // would have two sets or none.
            shell.Mesh = _cars.Combined(body, paint, withWheels: !spinning);
            shell.SharedMaterial = _carMaterial;
            shell.IsStatic = !spinning;
            // Lets the camera drop distant parked cars, past 260 m with SetDetailDistances.
            // Traffic shells stay on their default layer.
            if (!spinning) shell.GameObject.Layer = PropLayer;
            if (spinning)
            {
                // Positions and names are paired by index, so the order WheelPositions returns has
                // to agree with the names.
                var at = CarModels.WheelPositions(shape);
                string[] names = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
                for (int k = 0; k < 4; k++)
                {
                    var w = _scene.Create(names[k], car.Transform);
                    w.Transform.LocalPosition = at[k];
                    var wr = w.AddComponent<MeshRenderer>();
                    wr.Mesh = _cars.Wheel;
                    wr.SharedMaterial = _carMaterial;
                }
            }
            var col = car.AddComponent<BoxCollider>();
            // The box runs from 0.3 m above the car's origin up to its full height. For a height
            // of 1.5 the centre is 0.9 and the size 1.2, which spans 0.3 to 1.5.
            col.Center = new Vector3(0, (0.3f + shape.Height) * 0.5f, 0);
            col.Size = new Vector3(shape.Width, shape.Height - 0.3f, shape.Length);
            return car;
        }

        // ---------------------------------------------------------------- parked cars, road works

        private void ParkedCarsAndWorks(CityHandles h)
        {
            // Fetched once; all parked cars share this array.
            var alarms = SoundBank.For(_scene.App).Alarms.ToArray();
            var parent = _scene.Create("Parked cars", _root.Transform);
            var bodies = Enum.GetValues<CarBody>();
            int k = 0;
            foreach (var spot in _l.ParkedCars)
            {
                var body = bodies[(k * 3 + 1) % bodies.Length];
                var car = CarObject(parent.Transform, $"Parked car {k}", body, T.CarPaints[(k * 7 + 2) % T.CarPaints.Length], spot.Position, spot.Yaw, false, out _);
                var rb = car.AddComponent<Rigidbody>();
                // The shell is drawn as static geometry, so the body must not be pushed or fall
                // away from it.
                rb.IsKinematic = true;
                rb.UseGravity = false;
                rb.Mass = 1300f;
                var src = car.AddComponent<AudioSource>();
                src.Volume = 0.7f;
                var pc = car.AddComponent<ParkedCars>();
                pc.CarAlarmSound = src;
                pc.Sounds = alarms;
                // Run creates the handles only after Traffic has returned, as they require its
                // results, so this method fills them in afterwards.
                h.Parked.Add(pc);
                k++;
            }

            var worksParent = _scene.Create("Road works", _root.Transform);
            var barrierRed = Color.FromHex("#C8312B");
            // Restarts the numbering for the works; the increment is inside the object's name
            // below.
            k = 0;
            foreach (var w in _l.Works)
            {
                var go = _scene.Create($"Road works {k++}", worksParent.Transform);
                go.Transform.Position = w.Position;
                go.Transform.Rotation = MathUtil.Euler(0, w.Yaw, 0);
                // All boxes are in the object's own space, with z along its length, and get their
                // place from its position and yaw. They go into a mesh of their own and not into
                // Chunk, whose shared district meshes could not lose a single site.
                var mb = new MeshBuilder();
                // barriers across the lane at both ends and along the open side, cones, a sign, a heap of spoil
                foreach (float z in new[] { -5f, 5f })
                    for (int s = 0; s < 5; s++)
                        mb.Box(new Vector3(1.4f - s * 0.9f + 0.45f, 0.9f, z), new Vector3(0.9f, 0.3f, 0.12f), s % 2 == 0 ? barrierRed : Color.White);
                // Ten pieces of 1 m, centred on z = -4 to 5, meet end to end, with red on the even
                // ones.
                for (int s = 0; s < 10; s++)
                    mb.Box(new Vector3(-1.6f, 0.9f, -4.5f + s + 0.5f), new Vector3(0.12f, 0.3f, 1f), s % 2 == 0 ? barrierRed : Color.White);
                foreach (float z in new[] { -5f, 5f })
                    foreach (float x in new[] { -1.6f, 1.8f })
                        mb.Box(new Vector3(x, 0.5f, z), new Vector3(0.1f, 1f, 0.1f), Color.FromHex("#333333"));
                // Cones stand at z = -6, -2, 2 and 6, 0.7 m outside the long barrier.
                for (int c = 0; c < 4; c++)
                {
                    var cone = new Vector3(-2.3f, 0, -6f + c * 4f);
                    mb.Box(cone + new Vector3(0, 0.03f, 0), new Vector3(0.45f, 0.06f, 0.45f), Color.FromHex("#222222"));
                    mb.Box(cone + new Vector3(0, 0.35f, 0), new Vector3(0.22f, 0.6f, 0.22f), Color.FromHex("#F07A1A"));
                    mb.Box(cone + new Vector3(0, 0.4f, 0), new Vector3(0.24f, 0.1f, 0.24f), Color.White);
                }
                // The heap is two boxes, the upper one sunk 0.1 m into the lower so that no gap
                // shows.
                mb.Box(new Vector3(0.3f, 0.5f, 0), new Vector3(2.4f, 1f, 3.4f), Color.FromHex("#7A5C3E"));
                mb.Box(new Vector3(0.3f, 1.1f, 0), new Vector3(1.4f, 0.4f, 2f), Color.FromHex("#6A4E34"));
                mb.Box(new Vector3(0f, 1.6f, -6.5f), new Vector3(0.9f, 0.9f, 0.05f), Color.FromHex("#F5C518"));
                mb.Box(new Vector3(0f, 0.6f, -6.5f), new Vector3(0.08f, 1.2f, 0.08f), Color.FromHex("#555555"));
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = mb.ToMesh(go.Name);
                r.SharedMaterial = _ground;
                r.IsStatic = true; // never moves; when the works are away this run, the merged geometry drops them
                // solid while present; the whole object goes when the works are not there this time
                var col = go.AddComponent<BoxCollider>();
                // Covers x from -1.65 to 1.85, y from 0 to 1.5 and z from -5.2 to 5.2, which
                // leaves the cones and the sign outside the solid part. It sits on this object and
                // not on a host from Solid, so it disappears with the works and is not counted in
                // _staticColliders.
                col.Center = new Vector3(0.1f, 0.75f, 0);
                col.Size = new Vector3(3.5f, 1.5f, 10.4f);
                h.Works.Add(go.AddComponent<RoadBlockers>());
            }
        }
    }
}
