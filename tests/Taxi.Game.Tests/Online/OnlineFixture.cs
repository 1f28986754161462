using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Online;
using Taxi.Game.Platform;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Tests.Online;

/// <summary>
/// A web client whose replies the test writes: each address answers with a text, an error or a picture.
/// Requests finish on the frame after they were asked for, as a quick network would.
/// </summary>
internal sealed class ScriptedHttp : IHttpClient
{
    public readonly Dictionary<string, Func<WebFetch, bool>> Replies = new();
    public readonly List<string> Asked = new();
    private readonly List<(WebFetch Fetch, Func<WebFetch, bool> Reply)> _pending = new();

    public void Text(string url, string body) => Replies[url] = f => { f.Complete(System.Text.Encoding.UTF8.GetBytes(body), body, null); return true; };
    public void Error(string url, string error = "Connection Error") => Replies[url] = f => { f.Fail(error); return true; };
    public void Picture(string url, Texture2D picture) => Replies[url] = f => { f.Complete([], "", picture); return true; };

    public void Send(string url) => Asked.Add(url);

    public WebFetch Get(string url, bool picture = false)
    {
        Asked.Add(url);
        var f = new WebFetch(url);
        _pending.Add((f, Replies.TryGetValue(url, out var r) ? r : x => { x.Fail("HTTP 404"); return true; }));
        return f;
    }

    /// <summary>Finishes the requests asked for so far (called between frames).</summary>
    public void Answer()
    {
        foreach (var (f, r) in _pending.ToArray()) if (r(f)) _pending.Remove((f, r));
    }
}

/// <summary>A game with a scripted web client and one scene built by the test.</summary>
internal sealed class OnlineGame
{
    public const string Base = "http://service.test";

    public OnlineGame(Action<Scene, OnlineGame> build, MemoryProfileStore? store = null)
    {
        Store = store ?? new MemoryProfileStore();
        Runner = HeadlessRunner.Start(5, app =>
        {
            Context = GameContext.Install(app, Store);
            app.Services.Set(new OnlineSettings { BaseAddress = Base });
            app.Services.Set<IHttpClient>(Http);
            app.Scenes.Register(0, "menu", s => build(s, this));
            app.Scenes.Register(1, "other", s => build(s, this));
        });
    }

    public HeadlessRunner Runner { get; }
    public App App => Runner.App;
    public GameContext Context { get; private set; } = null!;
    public MemoryProfileStore Store { get; }
    public ScriptedHttp Http { get; } = new();
    public OnlineSettings Settings => App.Services.Get<OnlineSettings>();

    /// <summary>Runs frames, answering the requests between them.</summary>
    public void Frames(int n = 30)
    {
        for (int i = 0; i < n; i++)
        {
            Runner.Step();
            Http.Answer();
        }
    }

    public List<string> Lines() => App.Log.Entries.Select(e => e.Message).ToList();

    public static Label Label(Scene s, string name, string text = "designer")
    {
        var l = s.Create(name).AddComponent<Label>();
        l.Text = text;
        return l;
    }

    public static Label[] Column(Scene s, string name) => Enumerable.Range(0, Leaderboards.Lines).Select(i => Label(s, name + i)).ToArray();
}
