namespace Taxi.Engine;

/// <summary>
/// The drawable things of one running game, kept up to date by the components themselves as they are
/// enabled and disabled, so the host never has to search the scenes. Static renderers are kept apart:
/// the host merges them and rebuilds its merged meshes when <see cref="StaticVersion"/> changes.
/// </summary>
public sealed class RenderList
{
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<MeshRenderer> _static = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();

    /// <summary>The list of <paramref name="app"/>, made on first use.</summary>
    public static RenderList Of(App app)
    {
        var list = app.Services.TryGet<RenderList>();
        if (list == null)
        {
            list = new RenderList();
            app.Services.Set(list);
        }
        return list;
    }

    public IReadOnlyList<MeshRenderer> Dynamic => _dynamic;
    public IReadOnlyList<MeshRenderer> Static => _static;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Bumped whenever a static renderer comes or goes.</summary>
    public int StaticVersion { get; private set; }

    internal void Add(MeshRenderer r)
    {
        if (r.ListIndex >= 0) return;
        var list = r.IsStatic ? _static : _dynamic;
        r.ListIndex = list.Count;
        r.ListedStatic = r.IsStatic;
        list.Add(r);
        if (r.IsStatic) StaticVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.ListIndex < 0) return;
        var list = r.ListedStatic ? _static : _dynamic;
        int i = r.ListIndex;
        if (i < list.Count && list[i] == r)
        {
            int last = list.Count - 1;
            list[i] = list[last];
            list[i].ListIndex = i;
            list.RemoveAt(last);
        }
        if (r.ListedStatic) StaticVersion++;
        r.ListIndex = -1;
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
}
