namespace Taxi.Engine;

/// <summary>
/// Plays a clip. The host's audio backend mixes every playing source; without a device the engine keeps
/// the playback clock itself, so <see cref="IsPlaying"/> behaves the same headless.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;

    /// <summary>True for music (the settings' music switch mutes these).</summary>
    public bool IsMusic { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Bumped by every <see cref="Play"/>, so the backend restarts the sound from the start.</summary>
    public int PlayVersion { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        Time = 0f;
        IsPlaying = true;
        PlayVersion++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    protected internal override void Awake() => App.Audio.Sources.Add(this);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => IsPlaying = false;

    protected internal override void OnDestroy() => App.Audio.Sources.Remove(this);

    internal void AdvanceClock(float dt)
    {
        if (!IsPlaying || Clip == null) return;
        Time += dt * MathF.Max(0.01f, Pitch);
        if (Time >= Clip.Length)
        {
            if (Loop && Clip.Length > 0) Time %= Clip.Length;
            else { IsPlaying = false; Time = 0f; }
        }
    }

    /// <summary>The backend reports the device's own playback position.</summary>
    public void ReportPlayback(bool playing, float time)
    {
        IsPlaying = playing;
        Time = time;
    }
}
