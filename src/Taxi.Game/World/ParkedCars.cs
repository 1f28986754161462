using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>A parked car whose alarm goes off whenever the taxi touches it (anything else is ignored).</summary>
public sealed class ParkedCars : Component
{
    public AudioSource? carAlarmSound;
    public AudioClip[] sounds = [];

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!PlayerTag.Is(collision.GameObject) || carAlarmSound == null || sounds.Length == 0) return;
        carAlarmSound.Clip = sounds[App.Random.Range(0, sounds.Length)];
        carAlarmSound.Play();
    }
}
