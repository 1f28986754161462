using Taxi.Content.Sounds;
using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Content.Scenes;

/// <summary>
/// The sound of free driving (the city and the test track): the engine hum rising with the speed, a thud
/// when the car hits something, and the driving music. The ride game brings its own sound.
/// </summary>
public sealed class FreeDriveSounds : Component
{
    /// <summary>Below this speed in mph a touch makes no thud (parking against a kerb is silent).</summary>
    public const float ThudSpeed = 3f;

    public VehicleController? Car;
    /// <summary>Whether it plays the driving music too (the ride game plays its own).</summary>
    public bool PlayMusic = true;
    public AudioSource Engine { get; private set; } = null!;
    public AudioSource Thud { get; private set; } = null!;
    public AudioSource Music { get; private set; } = null!;

    protected override void Awake()
    {
        var bank = SoundBank.For(App);
        Engine = Source("Engine", bank.EngineHum, loop: true, volume: 0.35f);
        Thud = Source("Thud", bank.CollisionThud, loop: false, volume: 0.8f);
        Music = Source("Music", bank.DrivingMusic, loop: true, volume: 0.3f);
        Music.IsMusic = true;
    }

    private AudioSource Source(string name, AudioClip clip, bool loop, float volume)
    {
        var s = GameObject.Scene.Create(name, Transform).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        return s;
    }

    protected override void Start()
    {
        Engine.Play();
        if (PlayMusic) Music.Play();
        if (Car != null) Car.Bumped += OnBump;
    }

    protected override void OnDestroy()
    {
        if (Car != null) Car.Bumped -= OnBump;
    }

    private void OnBump(float mph)
    {
        if (mph < ThudSpeed) return;
        Thud.Volume = Math.Clamp(0.3f + mph / 40f, 0.3f, 1f);
        Thud.Play();
    }

    protected override void Update()
    {
        if (Car == null) return;
        // idle at a low hum, a little over twice the pitch at the top speed of the fastest car
        float mph = Car.CurrentSpeed;
        Engine.Pitch = 0.7f + Math.Clamp(mph / 90f, 0f, 1.2f) * 1.1f;
        Engine.Volume = 0.3f + Math.Clamp(mph / 90f, 0f, 1f) * 0.25f;
    }
}
