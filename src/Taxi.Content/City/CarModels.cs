/*
 * Builds the meshes of the cars in code, from boxes whose sizes follow a small table of body
 * shapes. The CarModels constructor builds a shell and a trim mesh for each body, plus one wheel,
 * and callers either draw these separately or ask for a merged mesh with the paint baked in.
 * Merged meshes are made on first request from the same parts and then kept. Shell boxes are white
 * so that a tint gives the final paint, while trim carries its own colours. Wheel placement and
 * wheel size both come from the shape, so the parts must stay in step.
 */
using System.Numerics;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Content.City;

/// <summary>
/// The constructor builds meshes for every value here. A new value without arms of its own in
/// CarShape.Of and Build gets the saloon's dimensions and cabin.
/// </summary>
public enum CarBody { Saloon, Hatchback, Van, Estate }

/// <summary>Dimensions of a body shape (pivot on the ground under the car's centre, +Z forward).</summary>
public readonly record struct CarShape(CarBody Body, float Length, float Width, float Height)
{
    /// <summary>
    /// The saloon is the default arm. Length is that of the shell alone: bumpers and plates add
    /// 0.12 at each end, so a 4.5 saloon measures 4.74 overall.
    /// </summary>
    public static CarShape Of(CarBody body) => body switch
    {
        CarBody.Hatchback => new(body, 4.0f, 1.75f, 1.5f),
        CarBody.Van => new(body, 5.0f, 2.0f, 2.2f),
        CarBody.Estate => new(body, 4.7f, 1.8f, 1.5f),
        _ => new(body, 4.5f, 1.8f, 1.45f),
    };

    /// <summary>
    /// Also the height of the wheel's centre, which puts the tyre's lowest point on the ground at y
    /// = 0. The wheel mesh is built with the same 0.33 written out, so change both together.
    /// </summary>
    public float WheelRadius => 0.33f;
    /// <summary>
    /// Sets each axle 0.8 in from its end of the shell: a 4.5 saloon gets 2.9, with axles at z =
    /// 1.45 and -1.45.
    /// </summary>
    public float WheelBase => Length - 1.6f;
}

/// <summary>
/// Low-poly cars built from boxes: a painted shell (tinted by the material's colour) and trim with glass,
/// lights, bumpers and wheels (vertex colours). Meshes are made once per scene and shared by every car of a shape.
/// </summary>
public sealed class CarModels
{
    /// <summary>
    /// Trim colours go into the vertices at build time, so changing one affects only CarModels
    /// objects made afterwards.
    /// </summary>
    private static readonly Color Glass = new(0.18f, 0.22f, 0.28f);
    private static readonly Color Rubber = new(0.09f, 0.09f, 0.1f);
    private static readonly Color Chrome = new(0.62f, 0.64f, 0.66f);
    private static readonly Color HeadLamp = new(1f, 0.97f, 0.86f);
    private static readonly Color TailLamp = new(0.75f, 0.08f, 0.08f);
    private static readonly Color Bumper = new(0.2f, 0.2f, 0.22f);

    private readonly Dictionary<CarBody, (Mesh Paint, Mesh Trim)> _meshes = new();

    public CarModels()
    {
        foreach (CarBody b in Enum.GetValues<CarBody>()) _meshes[b] = Build(CarShape.Of(b));
        var w = new MeshBuilder();
        // Centred on the origin, so a wheel position can serve directly as the mesh's offset.
        w.WheelX(Vector3.Zero, 0.33f, 0.24f, 10, Rubber, Chrome);
        Wheel = w.ToMesh("wheel");
    }

    /// <summary>
    /// Entries stay as long as this object does, so each new paint colour adds a mesh; a small
    /// fixed palette keeps it small.
    /// </summary>
    private readonly Dictionary<(CarBody, Color, bool), Mesh> _combined = new();

    public Mesh Wheel { get; }
    public Mesh Paint(CarBody body) => _meshes[body].Paint;
    public Mesh Trim(CarBody body) => _meshes[body].Trim;

    /// <summary>
    /// Shell and trim in one mesh, the paint baked into the vertex colours (one draw per car); with
    /// <paramref name="withWheels"/> the wheels too, for cars that never roll.
    /// </summary>
    public Mesh Combined(CarBody body, Color paint, bool withWheels)
    {
        var key = (body, paint, withWheels);
        // Callers with the same key get the same Mesh object, so a change made to it shows on all
        // their cars.
        if (_combined.TryGetValue(key, out var m)) return m;
        var (p, t) = _meshes[body];
        // The shell's vertices are white, so multiplying by the paint gives exactly the paint;
        // trim and wheels are multiplied by white and keep their colours.
        var parts = new List<(Mesh Mesh, Color Tint, Vector3 Offset)> { (p, paint, Vector3.Zero), (t, Color.White, Vector3.Zero) };
        if (withWheels)
            foreach (var at in WheelPositions(CarShape.Of(body))) parts.Add((Wheel, Color.White, at));
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var c = new List<Color>(); var idx = new List<int>();
        foreach (var (mesh, tint, offset) in parts)
        {
            // Each part's indices count from its own first vertex, so they are shifted by the
            // vertices already merged. If the shell had 200 vertices, the trim's index 0 would
            // become 200.
            int b = v.Count;
            foreach (var x in mesh.Vertices) v.Add(x + offset);
            // Parts are only moved, never turned or scaled, so their normals are copied unchanged.
            n.AddRange(mesh.Normals);
            uv.AddRange(mesh.UVs);
            foreach (var col in mesh.Colors!) c.Add(col * tint);
            foreach (var i in mesh.Indices) idx.Add(b + i);
        }
        m = new Mesh { Name = $"{body} car", Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Colors = c.ToArray(), Indices = idx.ToArray() };
        _combined[key] = m;
        return m;
    }

    /// <summary>
    /// Boxes are given by centre and full size, which is why heights appear as half a sum for the
    /// centre and a difference for the size.
    /// </summary>
    private static (Mesh, Mesh) Build(CarShape s)
    {
        var paint = new MeshBuilder();
        var trim = new MeshBuilder();
        float hl = s.Length * 0.5f, w = s.Width;
        var white = Color.White;
        // Height of the shell's underside; the dark box below fills the space from 0.10 up to
        // here.
        const float sill = 0.32f;
        switch (s.Body)
        {
            case CarBody.Van:
            {
                // The bonnet and the tall body meet without a gap. With a length of 5, the bonnet
                // runs from z = 1.55 to 2.5 and the body from -2.5 to 1.55.
                float bonnet = 0.95f;
                paint.Box(new Vector3(0, (sill + 1.15f) * 0.5f, hl - bonnet * 0.5f), new Vector3(w, 1.15f - sill, bonnet), white);
                paint.Box(new Vector3(0, (sill + s.Height) * 0.5f, -bonnet * 0.5f), new Vector3(w, s.Height - sill, s.Length - bonnet), white);
                // The glass stands slightly proud of the body, 0.01 in front and 0.02 at the
                // sides; flush or deeper it would flicker or vanish inside the shell.
                trim.Box(new Vector3(0, 1.62f, hl - bonnet - 0.02f), new Vector3(w - 0.2f, 0.7f, 0.06f), Glass);
                trim.Box(new Vector3(w * 0.5f, 1.6f, hl - bonnet - 0.45f), new Vector3(0.04f, 0.55f, 0.7f), Glass);
                trim.Box(new Vector3(-w * 0.5f, 1.6f, hl - bonnet - 0.45f), new Vector3(0.04f, 0.55f, 0.7f), Glass);
                break;
            }
            default:
            {
                // Top of the lower body, where the cabin begins. The cabin's length and offset
                // then decide the outline: a saloon's runs from z = -1.35 to 0.95 and leaves a
                // boot of 0.9, an estate's leaves only 0.3 behind it.
                float lower = s.Body == CarBody.Hatchback ? 1.0f : 1.05f;
                paint.Box(new Vector3(0, (sill + lower) * 0.5f, 0), new Vector3(w, lower - sill, s.Length), white);
                (float cabinLen, float cabinZ) = s.Body switch
                {
                    CarBody.Hatchback => (2.2f, -0.55f),
                    CarBody.Estate => (3.0f, -0.55f),
                    _ => (2.3f, -0.2f),
                };
                float top = s.Height;
                // One glass block fills the cabin, from 1.05 to 1.40 on a saloon. The roof starts
                // at 1.38, so the two overlap and leave no slit, and the roof and pillars are 0.04
                // wider than the glass so that they show outside it.
                trim.Box(new Vector3(0, (lower + top - 0.05f) * 0.5f, cabinZ), new Vector3(w - 0.16f, top - 0.05f - lower, cabinLen), Glass);
                paint.Box(new Vector3(0, top - 0.035f, cabinZ), new Vector3(w - 0.12f, 0.07f, cabinLen + 0.05f), white);
                // pillars between the windows
                foreach (float dz in (ReadOnlySpan<float>)[-cabinLen * 0.5f + 0.05f, cabinLen * 0.5f - 0.05f, 0.1f])
                    paint.Box(new Vector3(0, (lower + top) * 0.5f, cabinZ + dz), new Vector3(w - 0.12f, top - lower, 0.1f), white);
                break;
            }
        }
        // bumpers, lamps, grille, number plates
        trim.Box(new Vector3(0, 0.42f, hl + 0.03f), new Vector3(w + 0.04f, 0.2f, 0.14f), Bumper);
        trim.Box(new Vector3(0, 0.42f, -hl - 0.03f), new Vector3(w + 0.04f, 0.2f, 0.14f), Bumper);
        // Lamps are sunk 0.01 into the shell and stand out 0.03, so they stay visible.
        trim.Box(new Vector3(w * 0.34f, 0.78f, hl + 0.01f), new Vector3(0.36f, 0.14f, 0.04f), HeadLamp);
        trim.Box(new Vector3(-w * 0.34f, 0.78f, hl + 0.01f), new Vector3(0.36f, 0.14f, 0.04f), HeadLamp);
        trim.Box(new Vector3(w * 0.36f, 0.8f, -hl - 0.01f), new Vector3(0.3f, 0.14f, 0.04f), TailLamp);
        trim.Box(new Vector3(-w * 0.36f, 0.8f, -hl - 0.01f), new Vector3(0.3f, 0.14f, 0.04f), TailLamp);
        trim.Box(new Vector3(0, 0.74f, hl + 0.01f), new Vector3(0.6f, 0.16f, 0.03f), Rubber);
        // The plates rest on the bumper's outer face, 0.10 beyond the shell, so a deeper bumper
        // would bury them unless they move too.
        trim.Box(new Vector3(0, 0.5f, hl + 0.11f), new Vector3(0.5f, 0.11f, 0.02f), Color.White);
        trim.Box(new Vector3(0, 0.5f, -hl - 0.11f), new Vector3(0.5f, 0.11f, 0.02f), new Color(0.95f, 0.8f, 0.1f));
        // wheel arches read as dark shadows under the sills
        trim.Box(new Vector3(0, sill * 0.5f + 0.05f, 0), new Vector3(w - 0.3f, sill - 0.1f, s.Length - 0.3f), Rubber);
        return (paint.ToMesh($"{s.Body} paint"), trim.ToMesh($"{s.Body} trim"));
    }

    /// <summary>Local positions of the wheels: front-left, front-right, rear-left, rear-right.</summary>
    public static Vector3[] WheelPositions(CarShape s)
    {
        // For a saloon this gives x = 0.76, y = 0.33 and z = 1.45; the 0.14 brings the wheel's
        // centre in from the car's side.
        float x = s.Width * 0.5f - 0.14f, z = s.WheelBase * 0.5f, y = s.WheelRadius;
        return [new(-x, y, z), new(x, y, z), new(-x, y, -z), new(x, y, -z)];
    }
}
