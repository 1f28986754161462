namespace Taxi.Engine;

/// <summary>
/// The physics of one scene. Stepped only from fixed steps, so it stands still at time scale 0.
/// (Placeholder until the rigid-body simulation lands: stepping does nothing.)
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Step(float dt) { }

    internal void OnObjectDeactivated(GameObject go) { }

    public void Dispose() { }
}
