/*
 * Builds the whole test track in one call to Build: ground, markings, walls, obstacles and pads
 * first, then the taxi, its cameras, controls and sounds. The TrackDirector comes last because it
 * is handed the car, both cameras and the pads made before it, and runs them from then on. Solid,
 * Island and Pad pair visible boxes from Props.Box with colliders, while the ground uses one
 * separate collider under several visible surfaces.
 */
using System.Numerics;
using Taxi.Content.Showcase;
using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;
using Taxi.Shared.Pictures;

namespace Taxi.Content.TestTrack;

/// <summary>
/// A walled test ground for the taxi: open asphalt with lane markings, kerbed islands to climb, concrete
/// blocks and loose crates to hit, trigger pads that light up while the taxi is on them (one of them a
/// 6-metre stop box), the taxi with its chase camera, and the on-screen controls.
/// </summary>
public static class TestTrackScene
{
    public const string Name = "track";
    /// <summary>
    /// Distance from the centre to the inner faces of the walls. Asphalt, walls and ground collider
    /// follow it, but dashes, islands, blocks and pads use fixed positions, so a smaller value can
    /// leave them outside.
    /// </summary>
    public const float HalfSize = 90f;
    public static readonly Vector3 Start = new(0, 0, -60f);

    public static void Build(Scene scene)
    {
        Props.Daylight(scene, fogStart: 120f, fogEnd: 400f);

        var asphalt = new Material(Props.Asphalt, "asphalt");
        var pavement = new Material(Props.Pavement, "pavement");
        var wallMat = new Material(Color.FromHex("#C9C2B4"), "wall");
        var stripe = new Material(Props.LaneWhite, "lane");
        var concrete = new Material(Color.FromHex("#9A9A96"), "concrete");
        var crate = new Material(Color.FromHex("#B07A3E"), "crate");
        var grass = new Material(Props.Park, "grass");

        // grass beyond the walls, asphalt inside
        var outside = scene.Create("Grass");
        // Lies 2 cm below the asphalt's top at y = 0, so the two surfaces don't share a plane
        // where they overlap.
        outside.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
        outside.Transform.LocalScale = new Vector3(600, 1, 600);
        var gr = outside.AddComponent<MeshRenderer>();
        gr.Primitive = PrimitiveShape.Plane;
        gr.SharedMaterial = grass;
        gr.IsStatic = true;

        Props.Box(scene, "Asphalt", new Vector3(0, -0.05f, 0), new Vector3(HalfSize * 2, 0.1f, HalfSize * 2), asphalt, true);
        // Centred at -0.5 and 1 high, the collider has its top at y = 0, level with the asphalt.
        // It is 180 + 40 = 220 wide, so it reaches 20 past the walls' inner faces on each side.
        var ground = scene.Create("GroundCollider").At(new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(HalfSize * 2 + 40, 1f, HalfSize * 2 + 40);

        // lane dashes down the middle and across
        for (int i = -8; i <= 8; i++)
        {
            // Dashes are 4 long, one every 10 from -80 to 80, and stand 1 cm proud of the asphalt
            // so they stay visible.
            Props.Box(scene, "Dash", new Vector3(0, 0.005f, i * 10f), new Vector3(0.25f, 0.01f, 4f), stripe, true);
            Props.Box(scene, "Dash", new Vector3(i * 10f, 0.005f, 0), new Vector3(4f, 0.01f, 0.25f), stripe, true);
        }

        // walls
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            // Sides 0 and 1 lie at z = 90.5 and -90.5, sides 2 and 3 at the same values of x. Half
            // the thickness of 1 brings the inner face to 90, and the length of 182 reaches 91
            // each way, which closes the corners.
            float off = (side % 2 == 0 ? 1 : -1) * (HalfSize + 0.5f);
            var pos = alongX ? new Vector3(0, 1.2f, off) : new Vector3(off, 1.2f, 0);
            var size = alongX ? new Vector3(HalfSize * 2 + 2, 2.4f, 1f) : new Vector3(1f, 2.4f, HalfSize * 2 + 2);
            Solid(scene, "Wall", pos, size, wallMat, 0.1f);
        }

        // kerbed islands (15 cm) to drive over and round
        Island(scene, new Vector3(-40, 0, 10), new Vector3(16, 0.15f, 30), pavement, concrete);
        Island(scene, new Vector3(40, 0, 10), new Vector3(16, 0.15f, 30), pavement, concrete);
        Island(scene, new Vector3(0, 0, 45), new Vector3(40, 0.15f, 10), pavement, concrete);

        // concrete blocks and loose crates
        Solid(scene, "Block", new Vector3(-20, 0.6f, 62), new Vector3(3, 1.2f, 3), concrete, 0.3f);
        Solid(scene, "Block", new Vector3(20, 0.6f, 62), new Vector3(3, 1.2f, 3), concrete, 0.3f);
        Solid(scene, "Pillar", new Vector3(0, 1.5f, 75), new Vector3(2, 3f, 2), concrete, 0.3f);
        for (int i = 0; i < 6; i++)
        {
            // Not static, because the Rigidbody has to move it. A centre at y = 0.5 rests the unit
            // cube on the ground.
            var c = Props.Box(scene, "Crate", new Vector3(-12.5f + i * 5f, 0.5f, 25f), Vector3.One, crate, false).GameObject;
            var bc = c.AddComponent<BoxCollider>();
            bc.Friction = 0.5f;
            var rb = c.AddComponent<Rigidbody>();
            rb.Mass = 60f;
        }

        // trigger pads
        var pads = new List<TrackPad>
        {
            Pad(scene, "Stop box", new Vector3(0, 0, -25), new Vector2(6, 6)),
            Pad(scene, "Pad left", new Vector3(-20, 0, -5), new Vector2(8, 8)),
            Pad(scene, "Pad right", new Vector3(20, 0, -5), new Vector2(8, 8)),
            Pad(scene, "Pad far", new Vector3(0, 0, 20), new Vector2(10, 4)),
        };

        // the taxi and its cameras
        var built = CarBuilder.Build(scene, "Taxi", Start, 0f, CarTuning.Garage[0]);
        var eye = scene.Create("MainCamera");
        eye.Transform.LocalPosition = Start + new Vector3(0, 3, -7);
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        eye.AddComponent<ChaseCamera>().Target = built.Controller;

        scene.Create("DrivingControls").AddComponent<OnScreenControls>();
        built.Controller.GameObject.AddComponent<Scenes.FreeDriveSounds>().Car = built.Controller;
        scene.Create("Pause").AddComponent<Scenes.FreeDrivePause>();

        // The director's Update uses these fields, so they must be set before it first runs. Its
        // _carIndex starts at 0, which matches the Garage[0] tuning the taxi is built with.
        var director = scene.Create("TrackDirector").AddComponent<TrackDirector>();
        director.Car = built.Controller;
        director.BrakeLights = built.BrakeLightMaterial;
        director.ChaseCamera = eye;
        director.InteriorCamera = built.InteriorCamera;
        director.StartPosition = Start;
        director.Pads.AddRange(pads);
    }

    /// <summary>
    /// The collider's Size is left alone because the object's scale already carries the dimensions;
    /// setting it too would apply them twice.
    /// </summary>
    private static GameObject Solid(Scene scene, string name, Vector3 pos, Vector3 size, Material mat, float bounce)
    {
        var r = Props.Box(scene, name, pos, size, mat, true);
        var c = r.GameObject.AddComponent<BoxCollider>();   // a unit box scaled with the object
        c.Bounciness = bounce;
        c.Friction = 0.3f;
        return r.GameObject;
    }

    /// <summary>
    /// The centre is given at ground level, so both boxes are raised by half the height. With 0.15
    /// the slab tops out at 0.15 and the kerb at 0.14, which keeps the pavement uppermost. The kerb
    /// shows 0.15 beyond each edge but is given no collider here.
    /// </summary>
    private static void Island(Scene scene, Vector3 centre, Vector3 size, Material top, Material kerb)
    {
        Solid(scene, "Island", centre + new Vector3(0, size.Y / 2, 0), size, top, 0f);
        Props.Box(scene, "Kerb edge", centre + new Vector3(0, size.Y / 2, 0), new Vector3(size.X + 0.3f, size.Y - 0.02f, size.Z + 0.3f), kerb, true);
    }

    /// <summary>
    /// The Y of size is the depth along z. Raised by 1.5 and 3 high, the trigger spans y = 0 to 3.
    /// </summary>
    private static TrackPad Pad(Scene scene, string name, Vector3 centre, Vector2 size)
    {
        var go = scene.Create(name).At(centre + new Vector3(0, 1.5f, 0));
        var col = go.AddComponent<BoxCollider>();
        col.Size = new Vector3(size.X, 3f, size.Y);
        col.IsTrigger = true;
        // Local -1.49 under a parent at 1.5 gives y = 0.01, so the slab rests on the asphalt. Each
        // pad needs a material of its own because TrackPad recolours it separately; its first
        // Paint replaces the white.
        var surface = Props.Box(scene, name + " surface", new Vector3(0, -1.49f, 0), new Vector3(size.X, 0.02f, size.Y), new Material(Color.White, name), false, go.Transform);
        var pad = go.AddComponent<TrackPad>();
        pad.Surface = surface;
        return pad;
    }
}
