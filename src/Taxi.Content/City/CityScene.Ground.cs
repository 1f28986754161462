// The city's ground: terrain, roads with their markings, the outskirts and the river with its bridges.
using System.Numerics;
using T = Taxi.Content.City.CityTables;
using Taxi.Shared.Pictures;

namespace Taxi.Content.City;

public static partial class CityScene
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- ground and roads

        private void Terrain()
        {
            // Half a road width is added so the asphalt carries on past the extent line by half a
            // carriageway; OuterBand builds the same rectangle, and the two must match or the
            // terraces leave a gap or overlap the street.
            var ext = _l.Extent.Inflate(T.RoadWidth * 0.5f);
            var river = _l.River;
            // The ground runs 420 units past the city on every side; depth is the thickness of the
            // slabs.
            const float far = 420f, depth = 6f;
            // ground slabs south and north of the river, top at 0; the river bed between them
            var south = new Rect2(ext.X0 - far, ext.Z0 - far, ext.X1 + far, river.Z0);
            var north = new Rect2(ext.X0 - far, river.Z1, ext.X1 + far, ext.Z1 + far);
            foreach (var r in (ReadOnlySpan<Rect2>)[south, north])
            {
                // Centred at -3 with a height of 6, the slab spans -6 to 0, so its top lies level
                // with the quads laid at y = 0.
                Solid(new Vector3(r.Center.X, -depth * 0.5f, r.Center.Y), new Vector3(r.Width, depth, r.Depth));
                // asphalt under the street grid, grass beyond
                var inner = new Rect2(ext.X0, MathF.Max(ext.Z0, r.Z0), ext.X1, MathF.Min(ext.Z1, r.Z1));
                GroundQuad(inner, T.Asphalt, 0f);
                // The side strips take the slab's full depth, corners included, and the two strips
                // below keep between ext.X0 and ext.X1, so no two coplanar quads overlap and
                // flicker.
                GroundQuad(new Rect2(r.X0, r.Z0, ext.X0, r.Z1), T.Grass, 0f);
                GroundQuad(new Rect2(ext.X1, r.Z0, r.X1, r.Z1), T.Grass, 0f);
                // With the river inside the extent, the south slab passes this test and the north
                // slab the next one.
                if (r.Z0 < ext.Z0) GroundQuad(new Rect2(ext.X0, r.Z0, ext.X1, ext.Z0), T.Grass, 0f);
                if (r.Z1 > ext.Z1) GroundQuad(new Rect2(ext.X0, ext.Z1, ext.X1, r.Z1), T.Grass, 0f);
            }
            // channel walls of dressed stone and the river bed
            var stone = Color.FromHex("#8C8478");
            float bedY = T.RiverBed;
            // The box is 2 thick and centred 1 below the bed level, which puts its top exactly at
            // T.RiverBed.
            Solid(new Vector3(river.Center.X, bedY - 1f, river.Center.Y), new Vector3(river.Width, 2f, river.Depth));
            for (float x = river.X0; x < river.X1; x += 200f)
            {
                // The last piece takes what is left: a river 450 long is cut into 200, 200 and 50.
                float w = MathF.Min(200f, river.X1 - x);
                // T.RiverBed must be negative, as -bedY is the wall's height: a bed at -4 gives a
                // quad centred at -2 and 4 high, from the bed up to the ground. The two walls face
                // each other across the channel.
                Chunk(x + w / 2, river.Z0, GroundMat).Quad(new Vector3(x + w / 2, (bedY) * 0.5f, river.Z0), Vector3.UnitZ, Vector3.UnitY, w, -bedY, stone);
                Chunk(x + w / 2, river.Z1, GroundMat).Quad(new Vector3(x + w / 2, (bedY) * 0.5f, river.Z1), -Vector3.UnitZ, Vector3.UnitY, w, -bedY, stone);
                Chunk(x + w / 2, river.Center.Y, WaterMat).Quad(new Vector3(x + w / 2, T.WaterLevel, river.Center.Y), Vector3.UnitY, Vector3.UnitZ, w, river.Depth, Color.White);
            }
        }

        private void GroundQuad(Rect2 r, Color c, float y)
        {
            // Empty or inverted rectangles are dropped here, so Terrain can pass clamped areas
            // without checking them first.
            if (r.Width <= 0 || r.Depth <= 0) return;
            // split big areas so each district owns its part
            const float step = T.Pitch * ChunkBlocks;
            // The step happens at the end of the body, where x becomes x1. The small tolerance
            // stops rounding from leaving a sliver at the far edge.
            for (float x = r.X0; x < r.X1 - 1e-3f;)
            {
                // The cut falls on the next multiple of step above x, or at the area's edge. If
                // step were 100, an area from -30 to 150 would be cut at 0 and 100; starting
                // exactly on a multiple still moves a whole step on, so the loop cannot stall.
                float x1 = MathF.Min(r.X1, (MathF.Floor(x / step) + 1) * step);
                for (float z = r.Z0; z < r.Z1 - 1e-3f;)
                {
                    float z1 = MathF.Min(r.Z1, (MathF.Floor(z / step) + 1) * step);
                    var cell = new Rect2(x, z, x1, z1);
                    // The cell's centre picks the chunk, because a corner may lie right on the
                    // border between two.
                    Chunk(cell.Center.X, cell.Center.Y, GroundMat).Quad(new Vector3(cell.Center.X, y, cell.Center.Y), Vector3.UnitY, Vector3.UnitZ, cell.Width, cell.Depth, c);
                    z = z1;
                }
                x = x1;
            }
        }

        private void Roads()
        {
            var g = _l.Graph;
            foreach (var e in g.Edges)
            {
                var a = g.Nodes[e.From].Position;
                var bpos = g.Nodes[e.To].Position;
                // The two nodes must lie apart, since normalizing a zero vector gives NaN and
                // would spoil every position below.
                var dir = Vector3.Normalize(bpos - a);
                var side = new Vector3(-dir.Z, 0, dir.X);
                // Half a road width comes off each end to keep the dashes out of the junctions:
                // nodes 60 apart on a road 12 wide leave 48, starting 6 from the first node.
                float len = Vector3.Distance(a, bpos) - T.RoadWidth;
                var start = a + dir * (T.RoadWidth * 0.5f);
                if (e.IsBridge) continue; // bridges paint their own
                var up = dir;
                // centre dashes
                for (float s = 3f; s + 3f <= len - 2f; s += 6f)
                {
                    // Each dash covers s to s + 3 and is followed by a gap of 3. A len of 48 gives
                    // seven, starting at 3, 9 and so on to 39. The lift of 0.015 keeps the paint
                    // from flickering against the asphalt at 0.
                    var p = start + dir * (s + 1.5f) + new Vector3(0, 0.015f, 0);
                    Chunk(p, FineGround).Quad(p, Vector3.UnitY, up, 0.15f, 3f, T.LaneMark);
                }
                // give-way lines where each lane meets a junction
                foreach (var lane in new[] { g.LaneBetween(g.Nodes[e.From], g.Nodes[e.To])!, g.LaneBetween(g.Nodes[e.To], g.Nodes[e.From])! })
                {
                    // The line is 0.3 thick and centred 0.4 short of the lane's end, so it stops
                    // 0.25 before it. Both directions of the edge need a lane, as a missing one
                    // would throw here.
                    var p = lane.End - lane.Direction * 0.4f + new Vector3(0, 0.015f, 0);
                    Chunk(p, FineGround).Quad(p, Vector3.UnitY, lane.Direction, 4.6f, 0.3f, T.LaneMark);
                }
                _ = side;
            }
        }

        // ---------------------------------------------------------------- outskirts and the river

        private void OuterBand()
        {
            // a ring of low terraces beyond the ring road hides the city's edge
            var ext = _l.Extent.Inflate(T.RoadWidth * 0.5f);
            var river = _l.River;
            float d = T.OuterBand;
            var bands = new[]
            {
                new Rect2(ext.X0 - d, ext.Z0 - d, ext.X1 + d, ext.Z0),
                new Rect2(ext.X0 - d, ext.Z1, ext.X1 + d, ext.Z1 + d),
                new Rect2(ext.X0 - d, ext.Z0, ext.X0, ext.Z1),
                new Rect2(ext.X1, ext.Z0, ext.X1 + d, ext.Z1),
            };
            for (int k = 0; k < bands.Length; k++)
            {
                var band = bands[k];
                // The first two bands run along X and hold the corners; the other two fill the
                // sides between them along Z.
                bool alongX = k < 2;
                float len = alongX ? band.Width : band.Depth;
                for (float s = 0; s < len - 1f;)
                {
                    // The last lot is cut to the length left. The loop ends once 1 or less
                    // remains, because the building's footprint loses 0.8 of this length below.
                    float w = MathF.Min(len - s, R(10f, 22f));
                    var lot = alongX
                        ? new Rect2(band.X0 + s, band.Z0, band.X0 + s + w, band.Z1)
                        : new Rect2(band.X0, band.Z0 + s, band.X1, band.Z0 + s + w);
                    // This must come before the continue, or a lot at the river would repeat for
                    // ever.
                    s += w;
                    if (lot.Z1 > river.Z0 - 5f && lot.Z0 < river.Z1 + 5f)
                    {
                        // the quays end at a stone wall; the river runs on under it
                        continue;
                    }
                    var slab = new Vector3(lot.Center.X, T.KerbHeight * 0.5f, lot.Center.Y);
                    Chunk(slab, GroundMat).Box(slab, new Vector3(lot.Width, T.KerbHeight, lot.Depth), T.Kerb, 0f, T.PavementColor);
                    // The 0.4 insets leave a gap of 0.8 between neighbouring buildings, and the 3
                    // insets leave pavement in front and behind, so the band has to be deeper than
                    // 6.
                    var fp = alongX ? new Rect2(lot.X0 + 0.4f, lot.Z0 + 3f, lot.X1 - 0.4f, lot.Z1 - 3f)
                                    : new Rect2(lot.X0 + 3f, lot.Z0 + 0.4f, lot.X1 - 3f, lot.Z1 - 0.4f);
                    if (k == 0) fp = fp with { Z0 = lot.Z0 + 3f, Z1 = lot.Z1 - 3f };
                    float h = R(8f, 18f);
                    // Next(7) gives 0 to 6, so T.Walls needs at least seven entries.
                    var wall = T.Walls[_rng.Next(7)];
                    BuildingMesh(new Building(fp, h, wall, Color.Lerp(wall, new Color(0.25f, 0.26f, 0.28f), 0.55f), -1));
                    Solid(slab, new Vector3(lot.Width, T.KerbHeight, lot.Depth));
                }
            }
            // walls where the quays meet the outskirts, and round the whole world
            var stone = Color.FromHex("#8C8478");
            foreach (float x in new[] { ext.X0 - 1f, ext.X1 + 1f })
                SolidBox(new Vector3(x, 1.2f + T.RiverBed * 0.5f, (river.Z0 + river.Z1) * 0.5f), new Vector3(2f, 2.4f - T.RiverBed, river.Depth + 12f), stone);
            // The boundary lies 2 beyond the outer edge of the terraces, and its walls rise from 0
            // to 4.
            var world = ext.Inflate(d + 2f);
            SolidBox(new Vector3(world.Center.X, 2f, world.Z0), new Vector3(world.Width, 4f, 1f), stone);
            SolidBox(new Vector3(world.Center.X, 2f, world.Z1), new Vector3(world.Width, 4f, 1f), stone);
            SolidBox(new Vector3(world.X0, 2f, world.Center.Y), new Vector3(1f, 4f, world.Depth), stone);
            SolidBox(new Vector3(world.X1, 2f, world.Center.Y), new Vector3(1f, 4f, world.Depth), stone);
        }

        private void River()
        {
            var river = _l.River;
            for (int b = 0; b < T.BridgeColumns.Count(); b++)
            {
                float x = T.BridgeColumns[b] * T.Pitch;
                // The deck overlaps each bank by 0.5 so that no slit opens at the joint.
                float z0 = river.Z0 - 0.5f, z1 = river.Z1 + 0.5f;
                float zc = (z0 + z1) * 0.5f, len = z1 - z0;
                var stone = Color.FromHex("#BFB29A");
                var m = Chunk(x, zc, GroundMat);
                // deck with the road, footways and parapets
                var deck = new Vector3(x, -0.6f, zc);
                // The deck spans -1.2 to 0, which brings its road level with the streets at either
                // end.
                m.Box(deck, new Vector3(T.RoadWidth + 4f, 1.2f, len), stone, 0f, T.Asphalt);
                Solid(deck, new Vector3(T.RoadWidth + 4f, 1.2f, len));
                foreach (float side in new[] { -1f, 1f })
                {
                    var walk = new Vector3(x + side * (T.RoadWidth * 0.5f + 1f), T.KerbHeight * 0.5f, zc);
                    m.Box(walk, new Vector3(2f, T.KerbHeight, len), T.Kerb, 0f, T.PavementColor);
                    Solid(walk, new Vector3(2f, T.KerbHeight, len));
                    // The footway fills the deck's outer 2 units, and the parapet, 0.4 wide,
                    // starts where it ends, just outside the deck.
                    var para = new Vector3(x + side * (T.RoadWidth * 0.5f + 2.2f), 0.6f, zc);
                    m.Box(para, new Vector3(0.4f, 1.2f, len), stone);
                    Solid(para, new Vector3(0.4f, 1.2f, len));
                }
                // Roads skips bridge edges, so the dashes are laid here with the same spacing.
                for (float s = 3f; s + 3f <= len - 2f; s += 6f)
                    m.Quad(new Vector3(x, 0.015f, z0 + s + 1.5f), Vector3.UnitY, Vector3.UnitZ, 0.15f, 3f, T.LaneMark);
                // arches: piers down into the water
                foreach (float f in new[] { 0.33f, 0.67f })
                {
                    // The pier fills the space between the bed and the deck's underside at -1.2: a
                    // bed at -5 gives a centre of -3.1 and a height of 3.8. The bed must lie below
                    // -1.2.
                    var pier = new Vector3(x, (T.RiverBed - 1.2f) * 0.5f, z0 + len * f);
                    m.Box(pier, new Vector3(T.RoadWidth + 2f, -T.RiverBed - 1.2f, 3f), stone);
                }
                // lamps along the parapets
                for (float s = 8f; s < len; s += 16f)
                    foreach (float side in new[] { -1f, 1f })
                        Lamp(new Vector3(x + side * (T.RoadWidth * 0.5f + 2.2f), 1.2f, z0 + s), -side * Vector3.UnitX);
            }
        }
    }
}
