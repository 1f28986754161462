// The city's street furniture: street lights, benches, bollards and bins a taxi knocks over, billboards.
using System.Numerics;
using T = Taxi.Content.City.CityTables;
using Taxi.Engine;
using Taxi.Game.World;
using Taxi.Shared.Pictures;

namespace Taxi.Content.City;

public static partial class CityScene
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- street furniture

        private void StreetLights()
        {
            var parent = _scene.Create("Street lights", _root.Transform);
            int k = 0;
            foreach (var p in _l.StreetLights)
            {
                // arm towards the nearer road
                var block = _l.Blocks.First(b => b.Area.Contains(p));
                var a = block.Area;
                float dl = p.X - a.X0, dr = a.X1 - p.X, db = p.Z - a.Z0, dt = a.Z1 - p.Z;
                float min = MathF.Min(MathF.Min(dl, dr), MathF.Min(db, dt));
                var toRoad = min == dl ? -Vector3.UnitX : min == dr ? Vector3.UnitX : min == db ? -Vector3.UnitZ : Vector3.UnitZ;
                KnockableLamp(parent.Transform, $"Lamp post {k}", p + new Vector3(0, T.KerbHeight, 0), toRoad);
                // a bin beside every fourth one, along the kerb
                if (k % 4 == 1) Bin(p + new Vector3(toRoad.Z, 0, toRoad.X) * 1.4f + new Vector3(0, T.KerbHeight, 0));
                k++;
            }
        }

        private const float LampHeight = 6.4f;
        private Mesh? _lampPost, _lampHead;

        /// <summary>A lamp post with its arm and head along the object's forward, the foot at its origin.</summary>
        private void LampMeshes(MeshBuilder post, MeshBuilder head, Vector3 foot, Vector3 toRoad)
        {
            var pole = Color.FromHex("#2B3036");
            post.Box(foot + new Vector3(0, LampHeight * 0.5f, 0), new Vector3(0.16f, LampHeight, 0.16f), pole);
            post.Box(foot + new Vector3(0, 0.4f, 0), new Vector3(0.3f, 0.8f, 0.3f), pole);
            var arm = foot + new Vector3(0, 6.3f, 0) + toRoad * 0.8f;
            post.Box(arm, new Vector3(MathF.Abs(toRoad.X) * 1.6f + 0.1f, 0.1f, MathF.Abs(toRoad.Z) * 1.6f + 0.1f), pole);
            var at = foot + new Vector3(0, 6.15f, 0) + toRoad * 1.55f;
            head.Box(at, new Vector3(0.45f, 0.14f, 0.45f), Color.White);
        }

        /// <summary>A lamp on a bridge's parapet, out of a car's reach: part of the merged geometry.</summary>
        private void Lamp(Vector3 foot, Vector3 toRoad) => LampMeshes(Chunk(foot, PropGround), Chunk(foot, FineGlow), foot, toRoad);

        /// <summary>
        /// A kerbside lamp post of its own: solid against a nudge, knocked over by a faster hit and put back
        /// out of sight. It moves, so it is drawn on its own rather than merged into its district.
        /// </summary>
        private void KnockableLamp(Transform parent, string name, Vector3 foot, Vector3 toRoad)
        {
            if (_lampPost == null)
            {
                var post = new MeshBuilder();
                var head = new MeshBuilder();
                LampMeshes(post, head, Vector3.Zero, Vector3.UnitZ);
                _lampPost = post.ToMesh("lamp post");
                _lampHead = head.ToMesh("lamp head");
            }
            Knockable(parent, name, foot, MathUtil.LookRotation(toRoad), _lampPost, _lampHead, PropLayer,
                      new Vector3(0, LampHeight * 0.5f, 0), new Vector3(0.25f, LampHeight, 0.25f), 40f);
        }

        /// <summary>
        /// A piece of street furniture of its own (it moves when knocked, so it is not merged into its
        /// district): its mesh, an optional glowing part, a solid box and the slightly bigger sensor that feels
        /// a taxi coming.
        /// </summary>
        private void Knockable(Transform parent, string name, Vector3 at, Quaternion rotation, Mesh mesh, Mesh? glow,
                               int layer, Vector3 solidCentre, Vector3 solidSize, float mass)
        {
            var go = _scene.Create(name, parent);
            go.Transform.SetPositionAndRotation(at, rotation);
            go.Layer = layer;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = _ground;
            if (glow != null)
            {
                var head = _scene.Create("Glow", go.Transform);
                head.Layer = FineLayer;
                var hr = head.AddComponent<MeshRenderer>();
                hr.Mesh = glow;
                hr.SharedMaterial = _glow;
            }
            var solid = go.AddComponent<BoxCollider>();
            solid.Center = solidCentre;
            solid.Size = solidSize;
            // the taxi is felt a step before it touches, so a fast one finds the piece already loose
            var sensor = go.AddComponent<BoxCollider>();
            sensor.IsTrigger = true;
            sensor.Center = new Vector3(0, 1.2f, 0);
            sensor.Size = new Vector3(solidSize.X + 2.4f, 2.4f, solidSize.Z + 2.4f);
            var sf = go.AddComponent<StreetFurniture>();
            sf.Sensor = sensor;
            sf.Mass = mass;
            _furniture.Add(sf);
            _staticColliders++;
        }

        private static Mesh BoardMesh(float w, float h)
        {
            // a single face looking along the object's -Z (towards a viewer in front), picture upright
            var mb = new MeshBuilder();
            mb.Quad(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, w, h, Color.White, new Vector2(0, 0), new Vector2(1, 1));
            return mb.ToMesh("board");
        }

        private Billboards BillboardsAndAdverts()
        {
            var go = _scene.Create("Billboards", _root.Transform);
            var bb = go.AddComponent<Billboards>();
            // the house-advert feed's pictures where it has brought them, else the town's own painted adverts
            var fromFeed = Taxi.Game.Online.HouseAdvertFeed.FeedPictures(_scene.App);
            bb.Adverts = fromFeed.Length >= 2 ? fromFeed
                : T.Adverts.Select(a => CityTextures.Advert(a.Line1, a.Line2, Color.FromHex(a.Background), Color.FromHex(a.Ink))).ToArray();
            var mesh = BoardMesh(6f, 3f);
            var boards = new List<MeshRenderer>();
            foreach (var group in new[] { 0, 1 })
                foreach (var site in _l.Billboards.Where(s => s.Group == group))
                {
                    var rot = MathUtil.Euler(0, site.Yaw + 180f, 0); // the face looks out to the junction
                    var face = _scene.Create($"Billboard {boards.Count}", go.Transform);
                    face.Transform.Position = site.Position + new Vector3(0, T.KerbHeight + 5.2f, 0);
                    face.Transform.Rotation = rot;
                    var r = face.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.SharedMaterial = _board;
                    boards.Add(r);
                    // the board is solid, high over a car's roof: the chase camera keeps out from behind it
                    var frame = face.AddComponent<BoxCollider>();
                    frame.Center = new Vector3(0, 0, 0.12f);
                    frame.Size = new Vector3(6.4f, 3.4f, 0.3f);
                    _staticColliders++;
                    // frame and posts behind the face
                    var fwd = Vector3.Transform(Vector3.UnitZ, rot);
                    var m = Chunk(site.Position, GroundMat);
                    var back = site.Position + new Vector3(0, T.KerbHeight + 5.2f, 0) + fwd * 0.12f;
                    m.Box(back, new Vector3(6.4f, 3.4f, 0.2f), Color.FromHex("#30343A"), site.Yaw + 180f);
                    var right = Vector3.Transform(Vector3.UnitX, rot);
                    foreach (float s in new[] { -1.8f, 1.8f })
                    {
                        var post = site.Position + right * s + fwd * 0.2f + new Vector3(0, (T.KerbHeight + 3.6f) * 0.5f, 0);
                        m.Box(post, new Vector3(0.25f, 3.6f, 0.25f), Color.FromHex("#30343A"));
                        Solid(post, new Vector3(0.3f, 3.6f, 0.3f));
                    }
                }
            bb.Boards = boards.ToArray();
            return bb;
        }

        private Mesh? _benchMesh, _bollardMesh, _binMesh;

        private void Bench(Vector3 p, float yaw)
        {
            if (_benchMesh == null)
            {
                var m = new MeshBuilder();
                m.Box(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), Color.FromHex("#7A5A3A"));
                m.Box(new Vector3(0, 0.22f, 0), new Vector3(1.6f, 0.44f, 0.3f), Color.FromHex("#3B3D40"));
                _benchMesh = m.ToMesh("bench");
            }
            Knockable(FurnitureParent, "Bench", p, MathUtil.Euler(0, yaw, 0), _benchMesh, null, FineLayer,
                      new Vector3(0, 0.25f, 0), new Vector3(1.8f, 0.5f, 0.5f), 50f);
        }

        /// <summary>A short post that keeps cars off a forecourt or a corner.</summary>
        private void Bollard(Vector3 p)
        {
            if (_bollardMesh == null)
            {
                var m = new MeshBuilder();
                m.Box(new Vector3(0, 0.45f, 0), new Vector3(0.22f, 0.9f, 0.22f), Color.FromHex("#2B3036"));
                m.Box(new Vector3(0, 0.8f, 0), new Vector3(0.24f, 0.08f, 0.24f), Color.White);
                _bollardMesh = m.ToMesh("bollard");
            }
            Knockable(FurnitureParent, "Bollard", p, Quaternion.Identity, _bollardMesh, null, FineLayer,
                      new Vector3(0, 0.45f, 0), new Vector3(0.24f, 0.9f, 0.24f), 25f);
        }

        /// <summary>A litter bin at the kerb.</summary>
        private void Bin(Vector3 p)
        {
            if (_binMesh == null)
            {
                var m = new MeshBuilder();
                m.Box(new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f), Color.FromHex("#2F5A3A"));
                m.Box(new Vector3(0, 0.93f, 0), new Vector3(0.56f, 0.06f, 0.56f), Color.FromHex("#C9A227"));
                _binMesh = m.ToMesh("litter bin");
            }
            Knockable(FurnitureParent, "Litter bin", p, Quaternion.Identity, _binMesh, null, FineLayer,
                      new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f), 15f);
        }

        private Transform? _furnitureParent;
        private Transform FurnitureParent => _furnitureParent ??= _scene.Create("Street furniture", _root.Transform).Transform;
    }
}
