namespace Taxi.Engine;

/// <summary>A sound held in memory as 32-bit float samples (interleaved when stereo).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>Host-side handle (the loaded sound), owned by the audio backend.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => Name;
}
