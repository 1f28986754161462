// The desktop sound output.
//
//     var audio = AudioBackend.TryCreate(app);   // once, after the App is made (window or not)
//     ... each frame, after app.RunFrame(...):  audio.Update();
//     ... at exit:                              audio.Dispose();
//
// TryCreate never returns null and never throws. It makes the game's sound bank (so every clip is synthesized
// when the game starts) and opens the default output device. Without a device it logs one line,
// "Audio: no output device, running silent", and Update does nothing: the engine's own playback clock keeps
// AudioSource.IsPlaying and Time behaving as with sound.
//
// With a device, Update mirrors every AudioSource of app.Audio.ActiveSources onto an audio stream of its own:
// a new PlayVersion starts the clip from its start, IsPlaying false (Stop, disabled, finished) stops it,
// Loop repeats it without a gap, Volume × the global volume and Pitch are applied, the global pause pauses
// every stream, and the device's progress is reported back with AudioSource.ReportPlayback. Streams are fed
// from the clip's float samples on the main thread; nothing is allocated per frame once a source has played.

using Raylib_cs;
using Taxi.Content.Sounds;
using Taxi.Desktop.Host;
using Taxi.Engine;

namespace Taxi.Desktop.Audio;

/// <summary>Plays the game's audio sources on the default output device, or runs silent without one.</summary>
public sealed class AudioBackend : IDisposable
{
    /// <summary>Frames in each of a stream's two buffers (0.19 s at 44.1 kHz). Large buffers cost no delay
    /// here: a clip's content is known in advance, and stop, volume and pitch act at once.</summary>
    internal const int BufferFrames = 8192;

    public const string SilentMessage = "Audio: no output device, running silent";

    private readonly App _app;
    private readonly bool _ownsDevice;
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private int _frame;
    private bool _failed;
    private bool _disposed;

    private AudioBackend(App app, bool hasDevice, bool ownsDevice)
    {
        _app = app;
        HasDevice = hasDevice;
        _ownsDevice = ownsDevice;
    }

    /// <summary>True while sound goes to a device; false when running silent.</summary>
    public bool HasDevice { get; private set; }

    /// <summary>Sources with a stream of their own right now.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Makes the sound bank and opens the output device; see the top of this file.</summary>
    public static AudioBackend TryCreate(App app)
    {
        try { SoundBank.For(app); }
        catch (Exception ex) { app.Log.Error($"Audio: could not make the sounds: {ex.Message}"); }

        try
        {
            if (Raylib.IsAudioDeviceReady()) return new AudioBackend(app, hasDevice: true, ownsDevice: false);
            AlsaQuiet.Apply();
            // the library's own warning would repeat the line below
            LibraryLog.Quietly(Raylib.InitAudioDevice);
            if (Raylib.IsAudioDeviceReady())
            {
                app.Log.Info("Audio: output device open.");
                return new AudioBackend(app, hasDevice: true, ownsDevice: true);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // no native sound library: same as no device
        }
        app.Log.Info(SilentMessage);
        return new AudioBackend(app, hasDevice: false, ownsDevice: false);
    }

    /// <summary>Every voice holds its place while true, whatever the game's own pause says (an advert covers the game).</summary>
    public bool Suspended { get; set; }

    /// <summary>Brings the device in line with the sources; call once a frame after the frame has run.</summary>
    public void Update()
    {
        if (!HasDevice || _disposed) return;
        try
        {
            UpdateVoices();
        }
        catch (Exception ex)
        {
            // a failing device must not take the game down: go silent, say so once
            if (!_failed) _app.Log.Error($"Audio: output failed, running silent: {ex.Message}");
            _failed = true;
            ReleaseAll();
            HasDevice = false;
        }
    }

    private void UpdateVoices()
    {
        _frame++;
        var settings = _app.Audio;
        bool paused = settings.Paused || Suspended;
        float master = settings.Volume;
        float dt = _app.Time.UnscaledDeltaTime;
        var sources = settings.ActiveSources;

        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            _voices.TryGetValue(source, out var voice);
            var clip = source.Clip;

            if (source.IsPlaying && clip != null && clip.Samples.Length > 0
                && (voice == null || voice.Version != source.PlayVersion))
            {
                voice ??= AddVoice(source);
                voice.Start(clip, source.PlayVersion, source.Loop);
            }
            if (voice == null) continue;
            voice.Seen = _frame;

            if (!voice.Active) continue;
            if (!source.IsPlaying || source.Clip != voice.Clip)
            {
                voice.Halt();
                continue;
            }

            float pitch = Math.Clamp(float.IsNaN(source.Pitch) ? 1f : source.Pitch, 0.05f, 4f);
            float volume = Math.Clamp(float.IsNaN(source.Volume) ? 0f : source.Volume, 0f, 1f) * master;
            voice.Apply(volume, pitch, paused);
            if (!paused) voice.Feed(source.Loop, dt * pitch);

            if (voice.Active) source.ReportPlayback(true, voice.Seconds(source.Loop));
            else source.ReportPlayback(false, 0f);
        }

        // sources that were destroyed since the last frame give their streams back
        foreach (var pair in _voices)
            if (pair.Value.Seen != _frame) _gone.Add(pair.Key);
        for (int i = 0; i < _gone.Count; i++)
        {
            _voices[_gone[i]].Release();
            _voices.Remove(_gone[i]);
        }
        _gone.Clear();
    }

    private Voice AddVoice(AudioSource source)
    {
        var voice = new Voice();
        _voices.Add(source, voice);
        return voice;
    }

    private void ReleaseAll()
    {
        foreach (var pair in _voices) pair.Value.Release();
        _voices.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (HasDevice) ReleaseAll();
            if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        }
        catch (Exception ex)
        {
            _app.Log.Warning($"Audio: closing the device failed: {ex.Message}");
        }
        HasDevice = false;
    }

    /// <summary>
    /// One source's stream. Two buffers of <see cref="BufferFrames"/> alternate: while the device plays one,
    /// the other is refilled from the clip. Counting refills tells how far the device has got.
    /// </summary>
    private sealed class Voice
    {
        private AudioStream _stream;
        private bool _loaded;
        private int _sampleRate, _channels;
        private float[] _scratch = [];
        private long _submitted;   // frames handed to the device, padding included
        private int _readFrame;    // next frame of the clip to hand over
        private bool _clipDone;    // a one-shot has handed over its last frame
        private double _position;  // smooth estimate of frames played, kept within what the buffers allow
        private float _volume = -1f, _pitch = -1f;
        private bool _paused;

        public AudioClip? Clip { get; private set; }
        public int Version { get; private set; } = int.MinValue;
        public bool Active { get; private set; }
        public int Seen { get; set; }

        private int ClipFrames => Clip == null ? 0 : Clip.Samples.Length / Clip.Channels;

        public void Start(AudioClip clip, int version, bool loop)
        {
            if (!_loaded || _sampleRate != clip.SampleRate || _channels != clip.Channels)
            {
                Release();
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
                if (!Raylib.IsAudioStreamValid(_stream)) throw new InvalidOperationException("the device refused a stream");
                _loaded = true;
                _sampleRate = clip.SampleRate;
                _channels = clip.Channels;
                _scratch = new float[BufferFrames * clip.Channels];
                _volume = _pitch = -1f;
            }
            else
            {
                // a paused stream ignores a stop, so wake it first: the stop frees both buffers
                if (_paused) Raylib.ResumeAudioStream(_stream);
                Raylib.StopAudioStream(_stream);
            }

            Clip = clip;
            Version = version;
            _submitted = 0;
            _readFrame = 0;
            _clipDone = false;
            _position = 0;
            _paused = false;
            Active = true;
            // both buffers are free after a stop: fill them, then play
            for (int fills = 0; fills < 2 && Raylib.IsAudioStreamProcessed(_stream); fills++) FillOne(loop);
            Raylib.PlayAudioStream(_stream);
        }

        public void Apply(float volume, float pitch, bool paused)
        {
            if (volume != _volume) { Raylib.SetAudioStreamVolume(_stream, volume); _volume = volume; }
            if (pitch != _pitch) { Raylib.SetAudioStreamPitch(_stream, pitch); _pitch = pitch; }
            if (paused != _paused)
            {
                if (paused) Raylib.PauseAudioStream(_stream);
                else Raylib.ResumeAudioStream(_stream);
                _paused = paused;
            }
        }

        public void Feed(bool loop, float advanceSeconds)
        {
            // a buffer is refilled only once the device has played it through
            while (Raylib.IsAudioStreamProcessed(_stream)) FillOne(loop);

            _position += Math.Max(0, advanceSeconds) * _sampleRate;
            _position = Math.Clamp(_position, Math.Max(0, _submitted - 2L * BufferFrames), _submitted - BufferFrames);

            // a one-shot is over once the buffer after its last frame has been reached
            if (!loop && _clipDone && _submitted - 2L * BufferFrames >= ClipFrames) Halt();
        }

        public float Seconds(bool loop)
        {
            double frames = _position;
            int length = ClipFrames;
            if (length > 0) frames = loop ? frames % length : Math.Min(frames, length);
            return (float)(frames / _sampleRate);
        }

        private unsafe void FillOne(bool loop)
        {
            var clip = Clip!;
            int length = ClipFrames;
            int ch = _channels;
            if (_clipDone && !loop)
            {
                fixed (float* p = _scratch) Raylib.UpdateAudioStream(_stream, p, 0); // silence
            }
            else if (length - _readFrame >= BufferFrames)
            {
                fixed (float* p = &clip.Samples[_readFrame * ch]) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
                _readFrame += BufferFrames;
                if (_readFrame == length) Wrap(loop);
            }
            else
            {
                // the clip's end lies in this buffer: loops carry on from the start, one-shots pad with silence
                int filled = 0;
                while (filled < BufferFrames && !_clipDone)
                {
                    int take = Math.Min(BufferFrames - filled, length - _readFrame);
                    Array.Copy(clip.Samples, _readFrame * ch, _scratch, filled * ch, take * ch);
                    filled += take;
                    _readFrame += take;
                    if (_readFrame == length) Wrap(loop);
                }
                fixed (float* p = _scratch) Raylib.UpdateAudioStream(_stream, p, filled);
            }
            _submitted += BufferFrames;
        }

        private void Wrap(bool loop)
        {
            _readFrame = 0;
            if (!loop) _clipDone = true;
        }

        public void Halt()
        {
            if (!Active) return;
            Active = false;
            if (_loaded) Raylib.StopAudioStream(_stream);
        }

        public void Release()
        {
            Active = false;
            if (!_loaded) return;
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _loaded = false;
        }
    }
}
