// The city's blocks: buildings, trees, parks, the square, the station and the promenade.
using System.Numerics;
using T = Taxi.Content.City.CityTables;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Content.City;

public static partial class CityScene
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- blocks

        private void Block(CityBlock block)
        {
            // River cells get only their quays, so they leave before the slab that would cover the
            // water.
            if (block.Kind == BlockKind.River) { Promenade(block); return; }
            var a = block.Area;
            var top = block.Kind switch
            {
                BlockKind.Park => T.Grass,
                BlockKind.Square => T.Plaza,
                _ => T.PavementColor,
            };
            // the pavement slab with its kerb; its top is the block's ground
            var centre = new Vector3(a.Center.X, T.KerbHeight * 0.5f, a.Center.Y);
            // Reaches from y = 0 up to KerbHeight, as a box is given by its centre. Solid takes
            // the same centre and size, so both must change together.
            var size = new Vector3(a.Width, T.KerbHeight, a.Depth);
            Chunk(centre, GroundMat).Box(centre, size, T.Kerb, 0f, T.PavementColor);
            Solid(centre, size);
            // Ground quads lie a hundredth above the slab; at the same height the two surfaces
            // would flicker. This y is also the floor that the park, square and station builders
            // measure from.
            float y = T.KerbHeight + 0.01f;
            var inner = block.Interior;
            switch (block.Kind)
            {
                case BlockKind.Park: Park(block, inner, y); break;
                case BlockKind.Square: Square(block, inner, y); break;
                case BlockKind.Station: Station(block, inner, y); break;
                default:
                    GroundQuad(inner, Color.FromHex("#9E9A92"), y);
                    break;
            }
            _ = top;
            // buildings of this block
            foreach (var bld in _l.Buildings)
                if (_l.Blocks[bld.Block] == block) BuildingMesh(bld);
        }

        private void BuildingMesh(Building bld)
        {
            var fp = bld.Footprint;
            float y0 = T.KerbHeight;
            var m = Chunk(fp.Center.X, fp.Center.Y, FacadeMat);
            var plain = new Vector2(CityTextures.PlainU, CityTextures.PlainV);
            // ground floor a shade darker with shop fronts, then the floors with windows, then a parapet
            m.Tower(fp, y0, bld.Height, bld.Wall, bld.Roof, new Vector2(CityTextures.BayWidth, CityTextures.FloorHeight), plain);
            // The shop floor and parapet are separate shells round the main walls. Standing 0.15
            // proud hides the wall behind them; with equal footprints the shop floor's faces would
            // coincide with the walls and flicker.
            var parapet = fp.Inflate(0.15f);
            var trim = Color.Lerp(bld.Wall, Color.White, 0.25f);
            m.Tower(new Rect2(parapet.X0, parapet.Z0, parapet.X1, parapet.Z1), bld.Height, bld.Height + 0.6f, trim, trim, new Vector2(100f, 100f), plain);
            m.Tower(parapet, y0, y0 + 3.6f, Color.Lerp(bld.Wall, new Color(0.2f, 0.2f, 0.22f), 0.35f), trim, new Vector2(4.5f, 3.6f), plain);
            // rooftop plant on the taller ones, so the skyline is not all flat boxes
            if (bld.Height > 20f && fp.Width > 10f && fp.Depth > 10f)
            {
                var c = fp.Center;
                // 35% of the width and depth, set a little off centre: on a roof 20 wide it runs
                // from 4 west to 3 east of the middle, well inside the parapet.
                var plant = new Rect2(c.X - fp.Width * 0.2f, c.Y - fp.Depth * 0.15f, c.X + fp.Width * 0.15f, c.Y + fp.Depth * 0.2f);
                m.Tower(plant, bld.Height, bld.Height + 2.4f, Color.FromHex("#8D9096"), Color.FromHex("#6E7176"), new Vector2(100f, 100f), plain);
            }
            // The 0.3 added to the width and depth is the 0.15 of the shells on either side. The
            // box ends at bld.Height, so the parapet and rooftop plant are not part of it.
            Solid(new Vector3(fp.Center.X, (y0 + bld.Height) * 0.5f, fp.Center.Y), new Vector3(fp.Width + 0.3f, bld.Height - y0, fp.Depth + 0.3f));
        }

        private void Tree(Vector3 p, float scale = 1f)
        {
            var m = Chunk(p, PropGround);
            float trunk = 2.4f * scale;
            m.Box(p + new Vector3(0, trunk * 0.5f, 0), new Vector3(0.35f, trunk, 0.35f), Color.FromHex("#6B4E35"));
            // Takes one number from the builder's generator per tree, so adding or moving a Tree
            // call changes the values of whatever draws after it.
            var leaf = Color.Lerp(Color.FromHex("#4F8A34"), Color.FromHex("#7DAF4A"), (float)_rng.NextDouble());
            m.Crown(p + new Vector3(0, trunk + 2.0f * scale, 0), 2.3f * scale, 4.6f * scale, leaf);
            // Covers only a post round the trunk, 3 high for any scale; nothing solid is passed
            // for the crown.
            Solid(p + new Vector3(0, 1.5f, 0), new Vector3(0.45f, 3f, 0.45f));
        }

        private void Park(CityBlock block, Rect2 inner, float y)
        {
            GroundQuad(inner, T.Grass, y);
            var c = inner.Center;
            var path = Color.FromHex("#D9CBAE");
            var pm = Chunk(c.X, c.Y, GroundMat);
            pm.Quad(new Vector3(c.X, y + 0.01f, c.Y), Vector3.UnitY, Vector3.UnitZ, 3f, inner.Depth, path);
            // Slightly higher than the first path, so that the two do not flicker where they cross
            // in the middle.
            pm.Quad(new Vector3(c.X, y + 0.012f, c.Y), Vector3.UnitY, Vector3.UnitX, 3f, inner.Width, path);
            // a pond in the bigger quadrant, a bandstand, trees along the edges
            pm.Quad(new Vector3(c.X + 13f, y + 0.02f, c.Y + 13f), Vector3.UnitY, Vector3.UnitZ, 14f, 10f, T.Water);
            // Floor, roof and posts fit by their heights: the floor ends at y + 0.4, the posts
            // span 0.4 to 3.2, and the roof starts at 3.2. Moving one means moving the others.
            pm.Box(new Vector3(c.X - 13f, y + 0.2f, c.Y - 13f), new Vector3(7f, 0.4f, 7f), Color.FromHex("#E6E0D2"));
            pm.Box(new Vector3(c.X - 13f, y + 3.4f, c.Y - 13f), new Vector3(7.4f, 0.4f, 7.4f), Color.FromHex("#2F5A3A"));
            foreach (var (dx, dz) in new[] { (-3.2f, -3.2f), (3.2f, -3.2f), (-3.2f, 3.2f), (3.2f, 3.2f) })
                pm.Box(new Vector3(c.X - 13f + dx, y + 1.8f, c.Y - 13f + dz), new Vector3(0.2f, 2.8f, 0.2f), Color.White);
            // One block from the floor to the roof's top, so the open space between the posts is
            // solid as well.
            Solid(new Vector3(c.X - 13f, y + 1.8f, c.Y - 13f), new Vector3(7f, 3.6f, 7f));
            for (float t = 4f; t < inner.Width - 3f; t += 8.5f)
            {
                Tree(new Vector3(inner.X0 + t, y, inner.Z0 + 2.5f), R(0.85f, 1.15f));
                Tree(new Vector3(inner.X0 + t, y, inner.Z1 - 2.5f), R(0.85f, 1.15f));
            }
            // Starts 12 in and stops at least 10 before the far edge, because the rows above
            // already fill the corners.
            for (float t = 12f; t < inner.Depth - 10f; t += 9f)
            {
                Tree(new Vector3(inner.X0 + 2.5f, y, inner.Z0 + t), R(0.85f, 1.15f));
                Tree(new Vector3(inner.X1 - 2.5f, y, inner.Z0 + t), R(0.85f, 1.15f));
            }
            foreach (var (dx, dz) in new[] { (-12f, 10f), (12f, -10f), (-8f, -20f) })
                Tree(new Vector3(c.X + dx, y, c.Y + dz), 1.2f);
            Bench(new Vector3(c.X + 3f, y, c.Y - 8f), 90f);
            Bench(new Vector3(c.X - 3f, y, c.Y + 8f), 90f);
        }

        private void Square(CityBlock block, Rect2 inner, float y)
        {
            var c = inner.Center;
            GroundQuad(inner, T.Plaza, y);
            var m = Chunk(c.X, c.Y, GroundMat);
            // paving pattern
            var line = Color.FromHex("#BBAE97");
            for (float t = inner.X0 + 6f; t < inner.X1; t += 6f)
                m.Quad(new Vector3(t, y + 0.005f, c.Y), Vector3.UnitY, Vector3.UnitZ, 0.2f, inner.Depth, line);
            // A thousandth higher than the lines above, since the two sets cross all over the
            // square and would flicker at one height.
            for (float t = inner.Z0 + 6f; t < inner.Z1; t += 6f)
                m.Quad(new Vector3(c.X, y + 0.006f, t), Vector3.UnitY, Vector3.UnitX, 0.2f, inner.Width, line);
            // the clock tower in the middle
            var stone = Color.FromHex("#D8C9A3");
            var towerFp = new Rect2(c.X - 2.5f, c.Y - 2.5f, c.X + 2.5f, c.Y + 2.5f);
            var fm = Chunk(c.X, c.Y, FacadeMat);
            var plain = new Vector2(CityTextures.PlainU, CityTextures.PlainV);
            // Four stages stacked from y, with each starting at the height where the one below
            // ends: base to 1.2, shaft to 19, cornice to 20, cap to 24. A change to one height has
            // to be carried on to the next stage.
            fm.Tower(towerFp.Inflate(1.2f), y, y + 1.2f, Color.FromHex("#B9AA88"), Color.FromHex("#B9AA88"), new Vector2(100, 100), plain);
            fm.Tower(towerFp, y + 1.2f, y + 19f, stone, stone, new Vector2(100, 100), plain);
            fm.Tower(towerFp.Inflate(0.4f), y + 19f, y + 20f, Color.FromHex("#C2B289"), Color.FromHex("#C2B289"), new Vector2(100, 100), plain);
            fm.Tower(towerFp.Inflate(-0.8f), y + 20f, y + 24f, Color.FromHex("#4F6B5C"), Color.FromHex("#4F6B5C"), new Vector2(100, 100), plain);
            foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                // The shaft's walls are 2.5 from the centre, so 2.52 puts the dial just in front
                // of them. The hands are set 0.02 and 0.03 further out, so that neither sinks into
                // the dial or the other hand.
                var face = new Vector3(c.X, y + 16f, c.Y) + n * 2.52f;
                m.Quad(face, n, Vector3.UnitY, 3.2f, 3.2f, Color.FromHex("#F4F1E6"));
                m.Quad(face + n * 0.02f + new Vector3(0, 0.6f, 0), n, Vector3.UnitY, 0.18f, 1.3f, Color.FromHex("#222222"));
                // The cross product of up and the dial's normal is the horizontal along the wall,
                // so one formula places this hand on all four sides. Half its length of 1 as the
                // offset makes it start at the dial's centre.
                m.Quad(face + n * 0.03f + Vector3.Cross(Vector3.UnitY, n) * 0.5f, n, Vector3.Cross(Vector3.UnitY, n), 0.16f, 1f, Color.FromHex("#222222"));
            }
            // 7.4 is the base: a shaft of 5 plus 1.2 on both sides. The box keeps that width up to
            // the cornice's top at y + 20 and leaves the cap out.
            Solid(new Vector3(c.X, y + 10f, c.Y), new Vector3(7.4f, 20f, 7.4f));
            // fountains, flower beds, trees and benches round it
            foreach (var (dx, dz) in new[] { (-15f, -15f), (15f, -15f), (-15f, 15f), (15f, 15f) })
            {
                var p = new Vector3(c.X + dx, y, c.Y + dz);
                var rim = Color.FromHex("#C9BFA8");
                m.Box(p + new Vector3(0, 0.25f, 0), new Vector3(5.4f, 0.5f, 5.4f), rim, 0f, Color.FromHex("#5B93C4"));
                // The four rims sit round the 5.4 basin, from 2.7 to 3 off its centre, and stand
                // 0.2 above the water. Two are 6 long and two 5.4, so that they meet at the
                // corners without overlapping.
                foreach (var (ox, oz, sx, sz) in new[] { (0f, 2.85f, 6f, 0.3f), (0f, -2.85f, 6f, 0.3f), (2.85f, 0f, 0.3f, 5.4f), (-2.85f, 0f, 0.3f, 5.4f) })
                    m.Box(p + new Vector3(ox, 0.35f, oz), new Vector3(sx, 0.7f, sz), rim);
                m.Box(p + new Vector3(0, 1.0f, 0), new Vector3(0.6f, 1.8f, 0.6f), rim);
                m.Box(p + new Vector3(0, 1.95f, 0), new Vector3(1.6f, 0.15f, 1.6f), rim, 0f, Color.FromHex("#5B93C4"));
                Solid(p + new Vector3(0, 0.5f, 0), new Vector3(6f, 1f, 6f));
                Tree(new Vector3(c.X + dx * 1.55f, y, c.Y + dz * 0.3f), 0.9f);
                Bench(new Vector3(c.X + dx * 0.45f, y, c.Y + dz), 0f);
            }
        }

        private void Station(CityBlock block, Rect2 inner, float y)
        {
            GroundQuad(inner, T.Plaza, y);
            var brick = Color.FromHex("#9B5A45");
            var stone = Color.FromHex("#D8C9A3");
            var plain = new Vector2(CityTextures.PlainU, CityTextures.PlainV);
            var fm = Chunk(inner.Center.X, inner.Center.Y, FacadeMat);
            var m = Chunk(inner.Center.X, inner.Center.Y, GroundMat);
            // the booking hall faces Station Road across a forecourt; the train shed runs behind it
            var hall = new Rect2(inner.X0 + 4f, inner.Z0 + 16f, inner.X1 - 4f, inner.Z0 + 34f);
            fm.Tower(hall, y, y + 14f, brick, Color.FromHex("#5B4038"), new Vector2(4.4f, 4.6f), plain);
            fm.Tower(hall.Inflate(0.3f), y + 14f, y + 15f, stone, stone, new Vector2(100, 100), plain);
            // Juts 1.5 out of the hall front and reaches 2 into it, so the two join without a gap;
            // at 19 high it rises over the hall's 15.
            var entrance = new Rect2(hall.Center.X - 9f, hall.Z0 - 1.5f, hall.Center.X + 9f, hall.Z0 + 2f);
            fm.Tower(entrance, y, y + 19f, stone, stone, new Vector2(3f, 4.7f), plain);
            var tower = new Rect2(hall.X1 - 7f, hall.Z0 - 1f, hall.X1 - 1f, hall.Z0 + 5f);
            fm.Tower(tower, y, y + 30f, brick, brick, new Vector2(3f, 5f), plain);
            fm.Tower(tower.Inflate(-0.9f), y + 30f, y + 34f, Color.FromHex("#4F6B5C"), Color.FromHex("#4F6B5C"), new Vector2(100, 100), plain);
            m.Quad(new Vector3(tower.Center.X, y + 26f, tower.Z0 - 0.02f), -Vector3.UnitZ, Vector3.UnitY, 3.6f, 3.6f, Color.FromHex("#F4F1E6"));
            Solid(new Vector3(hall.Center.X, y + 7.5f, hall.Center.Y), new Vector3(hall.Width + 0.6f, 15f, hall.Depth + 0.6f));
            Solid(new Vector3(entrance.Center.X, y + 9.5f, entrance.Center.Y), new Vector3(entrance.Width, 19f, entrance.Depth));
            Solid(new Vector3(tower.Center.X, y + 17f, tower.Center.Y), new Vector3(tower.Width, 34f, tower.Depth));
            // the name over the entrance
            var sign = _scene.Create("Station sign", _root.Transform);
            sign.Transform.Position = new Vector3(entrance.Center.X, y + 15.5f, entrance.Z0 - 0.05f); // faces south, over the forecourt
            var sr = sign.AddComponent<MeshRenderer>();
            sr.Mesh = BoardMesh(14f, 2.2f);
            // The sign has an object of its own because it needs its own texture, while the walls
            // and ground go into the shared chunks. Unlit keeps it equally bright whatever the
            // lighting.
            sr.SharedMaterial = new Material(Color.White, "station sign") { MainTexture = CityTextures.Sign(T.StationName.ToUpperInvariant(), Color.FromHex("#1F3A5F"), Color.White), Unlit = true };
            sr.IsStatic = true;
            // train shed: long canopies on columns over the platforms
            var shed = new Rect2(inner.X0 + 2f, hall.Z1 + 2f, inner.X1 - 2f, inner.Z1 - 1f);
            var roof = Color.FromHex("#6F7A86");
            for (int k = 0; k < 3; k++)
            {
                // A third of the shed less 1 on either side, which leaves gaps of 2 between
                // neighbouring canopies.
                float x0 = shed.X0 + k * shed.Width / 3f + 1f, x1 = shed.X0 + (k + 1) * shed.Width / 3f - 1f;
                m.Box(new Vector3((x0 + x1) * 0.5f, y + 7f, shed.Center.Y), new Vector3(x1 - x0, 0.4f, shed.Depth), roof);
                m.Box(new Vector3((x0 + x1) * 0.5f, y + 7.8f, shed.Center.Y), new Vector3((x1 - x0) * 0.5f, 1.2f, shed.Depth), Color.FromHex("#9DB9D0"));
                for (float z = shed.Z0 + 1f; z < shed.Z1; z += 7f)
                    foreach (float x in new[] { x0 + 0.5f, x1 - 0.5f })
                    {
                        m.Box(new Vector3(x, y + 3.5f, z), new Vector3(0.3f, 7f, 0.3f), Color.FromHex("#2F3A45"));
                        Solid(new Vector3(x, y + 3.5f, z), new Vector3(0.3f, 7f, 0.3f));
                    }
                m.Box(new Vector3((x0 + x1) * 0.5f, y + 0.5f, shed.Center.Y), new Vector3(4f, 1f, shed.Depth), Color.FromHex("#BDB6A8"));
                Solid(new Vector3((x0 + x1) * 0.5f, y + 0.5f, shed.Center.Y), new Vector3(4f, 1f, shed.Depth));
            }
            // forecourt: a taxi rank in yellow lines, trees, bollards
            for (int k = 0; k < 4; k++)
                m.Quad(new Vector3(inner.X0 + 10f + k * 6f, y + 0.01f, inner.Z0 + 6f), Vector3.UnitY, Vector3.UnitZ, 0.2f, 5.5f, T.TaxiYellow);
            for (int k = 0; k < 8; k++)
                Bollard(new Vector3(inner.X0 + 36f + k * 2.5f, y, inner.Z0 + 1.5f));
            Tree(new Vector3(inner.X1 - 6f, y, inner.Z0 + 6f));
            Tree(new Vector3(inner.X1 - 14f, y, inner.Z0 + 6f));
        }

        private void Promenade(CityBlock block)
        {
            // riverside walks along both quays; the gaps between cells are filled where no bridge crosses
            var a = block.Area;
            float x0 = a.X0 - (T.BridgeColumns.Contains(block.I) ? 0f : T.RoadWidth * 0.5f);
            float x1 = a.X1 + (T.BridgeColumns.Contains(block.I + 1) ? 0f : T.RoadWidth * 0.5f);
            // The outermost cells have no neighbour to meet, so they run to the edge of the grid,
            // at x = 0 in the west, whether or not a bridge stands there.
            if (block.I == 0) x0 = a.X0 - T.RoadWidth * 0.5f;
            if (block.I == T.BlocksX - 1) x1 = a.X1 + T.RoadWidth * 0.5f;
            var river = _l.River;
            // One pass per bank, south then north. wallZ repeats the river's own edge unchanged,
            // which is why the exact comparison below can tell the two banks apart.
            foreach (var (z0, z1, wallZ) in new[] { (a.Z0, river.Z0, river.Z0), (river.Z1, a.Z1, river.Z1) })
            {
                var r = new Rect2(x0, z0, x1, z1);
                var centre = new Vector3(r.Center.X, T.KerbHeight * 0.5f, r.Center.Y);
                var size = new Vector3(r.Width, T.KerbHeight, r.Depth);
                Chunk(centre, GroundMat).Box(centre, size, T.Kerb, 0f, T.PavementColor);
                Solid(centre, size);
                // railing along the water
                var rail = new Vector3(r.Center.X, T.KerbHeight + 0.55f, wallZ + (wallZ == river.Z0 ? -0.15f : 0.15f));
                var m = Chunk(rail, GroundMat);
                m.Box(rail + new Vector3(0, 0.45f, 0), new Vector3(r.Width, 0.1f, 0.1f), Color.FromHex("#2C3E50"));
                for (float x = r.X0 + 0.5f; x < r.X1; x += 2.5f)
                    m.Box(new Vector3(x, rail.Y, rail.Z), new Vector3(0.08f, 1.0f, 0.08f), Color.FromHex("#2C3E50"));
                Solid(rail, new Vector3(r.Width, 1.1f, 0.3f));
            }
        }
    }
}
