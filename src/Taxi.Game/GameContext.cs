using Taxi.Engine;
using Taxi.Game.Platform;
using Taxi.Game.State;

namespace Taxi.Game;

/// <summary>
/// Everything the game keeps once per running game rather than per scene: the run state, the player
/// profile, the loading screen's target scene and the shared fields of the other subsystems. It lives in
/// <c>app.Services</c>, so every component reaches it with <see cref="GameContextExtensions.Game(Component)"/>
/// and two games in one process never see each other's state.
/// </summary>
public sealed class GameContext
{
    /// <summary>Scene indices of the build.</summary>
    public const int MainMenuScene = 0, LoadingScene = 1, GameplayScene = 2;

    private readonly Dictionary<Type, object> _shared = new();

    private GameContext(App app, IProfileStore store)
    {
        App = app;
        Store = store;
        Profile = new Profile(store);
    }

    /// <summary>Makes the context for <paramref name="app"/> over <paramref name="store"/> and registers it
    /// (and the store, as <see cref="IProfileStore"/>) in <c>app.Services</c>. Once per app.</summary>
    public static GameContext Install(App app, IProfileStore store)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(store);
        if (app.Services.TryGet<GameContext>() != null)
            throw new InvalidOperationException("This game already has its context.");
        var context = new GameContext(app, store);
        app.Services.Set<IProfileStore>(store);
        app.Services.Set(context);
        return context;
    }

    public App App { get; }

    /// <summary>The progress of the current run.</summary>
    public RunState Run { get; } = new();

    /// <summary>Typed access to the player profile.</summary>
    public Profile Profile { get; }

    /// <summary>The store under <see cref="Profile"/>.</summary>
    public IProfileStore Store { get; }

    /// <summary>
    /// The scene the loading screen loads once its wait is over. Written by whoever switches to the
    /// loading screen, in the same step; never reset after use. 3 when the game starts.
    /// </summary>
    public int LevelToLoad = 3;

    /// <summary>
    /// The one instance of <typeparamref name="T"/> for this game, made on first use: the home of a
    /// subsystem's game-wide fields (the guide arrow's target, the advert facade instance, the feed's
    /// placement slots, ...), kept for the life of the game.
    /// </summary>
    public T Shared<T>() where T : class, new()
    {
        if (_shared.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = new T();
        _shared[typeof(T)] = made;
        return made;
    }
}

public static class GameContextExtensions
{
    /// <summary>The context of the game this component runs in.</summary>
    public static GameContext Game(this Component component) => component.App.Services.Get<GameContext>();

    /// <summary>The context of this game.</summary>
    public static GameContext Game(this App app) => app.Services.Get<GameContext>();
}
