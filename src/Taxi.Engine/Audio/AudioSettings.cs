namespace Taxi.Engine;

/// <summary>The global volume and pause, and the list of sources the host mixes.</summary>
public sealed class AudioSettings
{
    private float _volume = 1f;
    internal readonly List<AudioSource> Sources = new();

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>While true every source holds its place.</summary>
    public bool Paused { get; set; }

    public IReadOnlyList<AudioSource> ActiveSources => Sources;

    // playback clock for sources while no audio device drives it (headless runs)
    internal void Advance(App app)
    {
        if (Paused) return;
        float dt = app.Time.UnscaledDeltaTime;
        for (int i = 0; i < Sources.Count; i++) Sources[i].AdvanceClock(dt);
    }
}
