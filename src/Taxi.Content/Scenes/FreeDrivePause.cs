using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Content.Scenes;

/// <summary>
/// The pause of free driving (the city and the test track): the back key (Escape, or the pad's Back button)
/// stops the clock and the sound and shows a small panel to resume or quit the game; the back key again, or
/// "Resume", carries on. The game's own pause menu replaces it with the ride game.
/// </summary>
public sealed class FreeDrivePause : Component
{
    public const string Title = "Paused";

    private Widget _panel = null!;
    private AlphaTween _fade = null!;
    private float _timeScaleBefore = 1f;

    public bool IsPaused { get; private set; }
    /// <summary>The dimmed screen with the panel; active while paused and while it fades out.</summary>
    public GameObject Screen => _panel.GameObject;

    protected override void Awake()
    {
        var canvas = UiFactory.Canvas(GameObject.Scene, "Pause", sortOrder: 10);
        canvas.FocusNavigation = true;
        var dim = UiFactory.Sprite(canvas.Transform, "Pause screen", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.45f));
        dim.Stretch();
        _panel = dim;
        var box = UiFactory.Panel(dim.Transform, "Pause panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 250), accentEdge: true);
        UiFactory.Label(box.Transform, "Title", Title, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(380, 56), 40f, HorizontalAlign.Center).Bold = true;
        UiFactory.Button(box.Transform, "Resume", "Resume", new Vector2(0.5f, 0f), new Vector2(0, 104), new Vector2(300, 52), Resume);
        UiFactory.Button(box.Transform, "Quit", "Quit game", new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(300, 52), () => App.Quit());
        dim.GameObject.AddComponent<FocusScope>();
        _fade = UiFactory.FadeTween(dim);
        _fade.OnFinished.Add(() => { if (!IsPaused) _panel.GameObject.SetActive(false); });
        _panel.GameObject.SetActive(false);
    }

    private bool? _hadFocus;   // unknown until the first frame: losing the focus is a change while driving

    protected override void Update()
    {
        // the window went to the background: paused until the player comes back and resumes
        bool focused = App.Input.WindowFocused;
        bool lost = !focused && _hadFocus == true && PausesInBackground();
        _hadFocus = focused;
        if (lost) { Pause(); return; }
        if (!App.Input.BackPressed) return;
        if (IsPaused) Resume();
        else Pause();
    }

    private bool PausesInBackground() => App.Services.TryGet<Taxi.Game.GameContext>()?.Profile.PauseWhenUnfocused ?? true;

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _timeScaleBefore = App.Time.TimeScale;
        App.Time.TimeScale = 0f;
        App.Audio.Paused = true;
        _panel.GameObject.SetActive(true);
        _fade.PlayForward();
    }

    // leaving the scene (or switching the pause off) while paused must not leave the next one frozen and silent
    protected override void OnDisable() => GiveBack();

    public void Resume()
    {
        if (GiveBack()) _fade.PlayReverse();
    }

    /// <summary>Gives the clock and the sound back if paused; false when there was nothing to give back.</summary>
    private bool GiveBack()
    {
        if (!IsPaused) return false;
        IsPaused = false;
        App.Time.TimeScale = _timeScaleBefore;
        App.Audio.Paused = false;
        return true;
    }
}
