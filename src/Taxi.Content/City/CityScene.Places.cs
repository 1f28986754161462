// The city's slow-motion zones, road names and the places the ride game uses.
using System.Numerics;
using Taxi.Engine;
using Taxi.Game.World;
using Taxi.Shared.Pictures;

namespace Taxi.Content.City;

public static partial class CityScene
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- slow motion, names, places

        private void SlowZones(CityHandles h)
        {
            foreach (var z in _l.SlowZones)
            {
                var cam = _scene.Create($"Slow-motion camera: {z.Name}", _root.Transform);
                cam.Transform.Position = z.CameraPosition;
                // The position has to be set first, as the direction to the target depends on it.
                cam.Transform.LookAt(z.CameraTarget);
                var c = cam.AddComponent<Camera>();
                c.FieldOfView = 55f;
                c.Depth = 10f;
                SetDetailDistances(c);
                // The camera is fully set up and then switched off, so it does not draw until it
                // is activated through the reference kept in the MotionCamera below.
                cam.SetActive(false);

                // The trigger gets an object of its own, since switching off the camera's object
                // would switch off a collider on it too.
                var go = _scene.Create($"Slow motion: {z.Name}", _root.Transform);
                go.Transform.Position = z.Center;
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = z.Size;
                var mc = go.AddComponent<MotionCamera>();
                mc.Camera = cam;
                h.SlowZones.Add(mc);
            }
        }

        private void RoadNames(CityHandles h)
        {
            var parent = _scene.Create("Road names", _root.Transform);
            // one volume per stretch between junctions: at a crossing the label keeps the road driven
            foreach (var edge in _l.Graph.Edges)
            {
                var go = _scene.Create($"Road: {edge.RoadName}", parent.Transform);
                var surface = _l.Graph.Stretch(edge);
                // The rectangle's Y is the world's Z. Centred at 2 and 4 tall, the volume reaches
                // from the ground to 4.
                go.Transform.Position = new Vector3(surface.Center.X, 2f, surface.Center.Y);
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(surface.Width, 4f, surface.Depth);
                h.RoadNames.Add(go.AddComponent<RoadNameZone>());
                // This names the zone added on the line above, so nothing may be added to the list
                // between the two.
                h.RoadNames[^1].RoadName = edge.RoadName;
            }
        }

        private void Places(CityHandles h)
        {
            var pads = _scene.Create("Nitro pads", _root.Transform);
            // One material and one mesh serve all the pads, so a change to either shows on each of
            // them.
            var padMat = new Material(Color.FromHex("#39B8FF"), "nitro pad") { Emission = Color.FromHex("#1F6FB0"), Unlit = true };
            var mb = new MeshBuilder();
            mb.Box(new Vector3(0, 0.02f, 0), new Vector3(3.4f, 0.04f, 3.4f), Color.White);
            // The three stripes lie at z = -1, 0 and 1, at a height of 0.05, just above the slab's
            // top at 0.04 so that they are not hidden in it.
            for (int c = 0; c < 3; c++)
                mb.Quad(new Vector3(0, 0.05f, -1f + c), Vector3.UnitY, Vector3.UnitZ, 2.2f, 0.3f, new Color(0.85f, 0.95f, 1f));
            var padMesh = mb.ToMesh("nitro pad");
            int k = 0;
            foreach (var p in _l.NitroPads)
            {
                var go = _scene.Create($"Nitro pad {k++}", pads.Transform);
                go.Transform.Position = p;
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = padMesh;
                r.SharedMaterial = padMat;
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // The trigger is raised by 1 and 2 high, so it stands on the ground over the whole
                // pad and a car passing across it overlaps the box.
                box.Center = new Vector3(0, 1f, 0);
                box.Size = new Vector3(3.4f, 2f, 3.4f);
                h.NitroPads.Add(go);
            }

            var spots = _scene.Create("Ride spots", _root.Transform);
            foreach (var s in _l.RideSpots)
            {
                var go = _scene.Create(s.Name, spots.Transform);
                go.Transform.Position = s.Position;
                go.Transform.Rotation = MathUtil.LookRotation(s.Facing);
                // Spots are added in the layout's order, so an index into h.RideSpots matches the
                // same index in _l.RideSpots if the list starts empty.
                h.RideSpots.Add(go.Transform);
            }

            var start = _scene.Create("Taxi start", _root.Transform);
            start.Transform.Position = _l.TaxiStart;
            // The marker turns about the vertical axis alone, and unlike the pads and ride spots
            // it is not added to h.
            start.Transform.Rotation = MathUtil.Euler(0, _l.TaxiStartYaw, 0);
        }
    }
}
