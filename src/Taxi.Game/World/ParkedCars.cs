using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>A parked car whose alarm goes off whenever the taxi touches it (anything else is ignored).</summary>
public sealed class ParkedCars : Component
{
    public AudioSource? CarAlarmSound;
    public AudioClip[] Sounds = [];

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!PlayerTag.Is(collision.GameObject) || CarAlarmSound == null || Sounds.Length == 0) return;
        CarAlarmSound.Clip = Sounds[App.Random.Range(0, Sounds.Length)];
        CarAlarmSound.Play();
    }
}
