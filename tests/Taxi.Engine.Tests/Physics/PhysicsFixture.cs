/*
 * Supplies the physics tests with small scenes and a way to see which callbacks an object
 * received. A test passes Run a callback that builds the scene from Ground, Box and Body, adds a
 * Recorder to the objects it wants to watch, and then steps the returned runner and reads the
 * Recorder's lists and counters.
 */
using System.Numerics;
using Taxi.Engine;

namespace Taxi.Engine.Tests.Physics;

/// <summary>Records the physics callbacks an object receives, in order.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Entries are a verb and the other side's name, such as "enter Car" or "unhit Ground", and
    /// tests compare them as exact text. Stays are counted apart so they don't flood the list.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Gets one entry per "hit", so its indexes match those of Events only while Events holds
    /// nothing but hits.
    /// </summary>
    public readonly List<float> EnterSpeeds = new();
    public int Stays;
    public int ContactStays;

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Stays++;
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision c)
    {
        Events.Add("hit " + c.GameObject.Name);
        EnterSpeeds.Add(c.RelativeSpeed);
    }

    protected internal override void OnCollisionStay(Collision c) => ContactStays++;
    protected internal override void OnCollisionExit(Collision c) => Events.Add("unhit " + c.GameObject.Name);
}

/// <summary>Builds small physics scenes and steps them in whole frames.</summary>
public static class PhysicsFixture
{
    /// <summary>
    /// Seconds per frame. Run passes it to the runner, and at normal time scale one frame then
    /// makes one physics step.
    /// </summary>
    public const float Step = 0.02f;

    public static HeadlessRunner Run(Action<Scene> build, int seed = 1)
        => HeadlessRunner.Start(seed, app => app.Scenes.Register(0, "physics", build), 0, Step);

    public static GameObject Ground(Scene s, float size = 200f)
    {
        // Half of the 1 m thickness lies below zero, which puts the surface at y = 0.
        var g = s.Create("Ground").At(new Vector3(0, -0.5f, 0));
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    public static GameObject Box(Scene s, string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var go = s.Create(name).At(pos);
        var bc = go.AddComponent<BoxCollider>();
        bc.Size = size;
        bc.IsTrigger = trigger;
        return go;
    }

    public static Rigidbody Body(GameObject go, float mass = 1f, bool kinematic = false, bool gravity = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }
}
