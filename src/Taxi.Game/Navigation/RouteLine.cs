using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.Navigation;

/// <summary>
/// The faint line painted on the road along the route ahead of the car. It is rebuilt when the route
/// changes and every <see cref="rebuildEvery"/> metres of progress (the line drops the part driven), so the
/// graphics card gets a new line a few times a second at most. The player's setting turns it off.
/// </summary>
public sealed class RouteLine : Component
{
    public RouteGuide? guide;

    /// <summary>Width of the line, metres.</summary>
    public float width = 0.7f;

    /// <summary>Height above the road, metres (clear of the lane marks).</summary>
    public float lift = 0.07f;

    /// <summary>How much of the route ahead is drawn, metres.</summary>
    public float aheadDistance = 600f;

    /// <summary>Metres driven before the line is cut back to the car.</summary>
    public float rebuildEvery = 12f;

    private const int MaxPoints = 400;
    private readonly Vector3[] _vertices = new Vector3[MaxPoints * 2];
    private readonly Vector3[] _normals = new Vector3[MaxPoints * 2];
    private readonly Vector2[] _uvs = new Vector2[MaxPoints * 2];
    private readonly int[] _indices = new int[(MaxPoints - 1) * 12];
    private MeshRenderer _renderer = null!;
    private Mesh _mesh = null!;
    private int _builtVersion = -1;
    private float _builtFrom;

    /// <summary>Whether the player wants the line: the profile's setting, on unless turned off (on without a profile).</summary>
    public bool Wanted => App.Services.TryGet<GameContext>()?.Profile.RouteLineShown ?? true;

    public Color color = new(1f, 0.93f, 0.55f, 0.42f);

    /// <summary>Points in the line as last built.</summary>
    public int PointCount { get; private set; }

    /// <summary>Distance along the route where the drawn line starts.</summary>
    public float DrawnFrom => _builtFrom;

    public MeshRenderer Renderer => _renderer;

    protected override void Awake()
    {
        for (int i = 0; i < _normals.Length; i++) _normals[i] = Vector3.UnitY;
        _mesh = new Mesh { Name = "route line", Vertices = _vertices, Normals = _normals, UVs = _uvs, Indices = _indices };
        _renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _renderer.Mesh = _mesh;
        _renderer.CastShadows = false;
        _renderer.SharedMaterial = new Material(color, "route line") { Unlit = true, Transparent = true };
        _renderer.Enabled = false;
    }

    protected override void LateUpdate()
    {
        bool show = Wanted && guide != null && guide.HasRoute;
        if (!show)
        {
            _renderer.Enabled = false;
            _builtVersion = -1;
            return;
        }
        _renderer.SharedMaterial.Color = color;
        var path = guide!.Path;
        if (_builtVersion != path.Version || guide.Progress - _builtFrom > rebuildEvery || guide.Progress < _builtFrom - 1f)
            Build(path, guide.Progress);
        _renderer.Enabled = PointCount > 1;
    }

    private void Build(RoutePath path, float from)
    {
        _builtVersion = path.Version;
        _builtFrom = from;
        float to = MathF.Min(path.Length, from + aheadDistance);
        // the car's spot, every route point up to the end of the drawn stretch, and that end
        int n = 0;
        AddPoint(path.PointAt(from), ref n);
        for (int i = path.Segment(from) + 1; i < path.Count && path.AlongAt(i) < to && n < MaxPoints - 1; i++)
            AddPoint(path[i], ref n);
        AddPoint(path.PointAt(to), ref n);
        PointCount = n;

        // a ribbon: two vertices per point, across the mean direction of the pieces on either side
        int tri = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _centre[i];
            var dir = Flat((i + 1 < n ? _centre[i + 1] : a) - (i > 0 ? _centre[i - 1] : a));
            dir = dir.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(dir);
            var right = new Vector3(dir.Z, 0, -dir.X) * (width * 0.5f);
            var lifted = a + Vector3.UnitY * lift;
            _vertices[i * 2] = lifted - right;
            _vertices[i * 2 + 1] = lifted + right;
            _uvs[i * 2] = new Vector2(0, i);
            _uvs[i * 2 + 1] = new Vector2(1, i);
            if (i == 0) continue;
            int v = (i - 1) * 2;
            _indices[tri++] = v; _indices[tri++] = v + 2; _indices[tri++] = v + 1;
            _indices[tri++] = v + 1; _indices[tri++] = v + 2; _indices[tri++] = v + 3;
            // and the other way round, so the line shows whichever way the renderer culls
            _indices[tri++] = v; _indices[tri++] = v + 1; _indices[tri++] = v + 2;
            _indices[tri++] = v + 1; _indices[tri++] = v + 3; _indices[tri++] = v + 2;
        }
        // what is left of the buffers collapses onto the last point
        var last = n > 0 ? _vertices[n * 2 - 1] : Vector3.Zero;
        for (int i = n * 2; i < _vertices.Length; i++) _vertices[i] = last;
        for (int i = tri; i < _indices.Length; i++) _indices[i] = 0;
        _mesh.MarkChanged();
    }

    private readonly Vector3[] _centre = new Vector3[MaxPoints];

    private void AddPoint(Vector3 p, ref int n)
    {
        if (n > 0 && Vector3.DistanceSquared(_centre[n - 1], p) < 0.01f) return;
        if (n == MaxPoints) return;
        _centre[n++] = p;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
