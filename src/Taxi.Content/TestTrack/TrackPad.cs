using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Content.TestTrack;

/// <summary>
/// A trigger pad of the test track: it lights up while the taxi is on it and counts the physics steps each
/// of the taxi's colliders spends inside.
/// </summary>
public sealed class TrackPad : Component
{
    public MeshRenderer? Surface;
    public Color IdleColor = new(0.30f, 0.55f, 0.85f);
    public Color LitColor = new(1f, 0.83f, 0.2f);

    public int Enters { get; private set; }
    public int Exits { get; private set; }
    public int Stays { get; private set; }
    public int Inside { get; private set; }
    public bool Lit => Inside > 0;

    protected override void Start() => Paint();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        Enters++;
        Inside++;
        Paint();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag == "Player") Stays++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        Exits++;
        Inside = Math.Max(0, Inside - 1);
        Paint();
    }

    private void Paint()
    {
        if (Surface == null) return;
        var m = Surface.Material;
        m.Color = Lit ? LitColor : IdleColor;
        m.Emission = Lit ? new Color(0.55f, 0.42f, 0.05f) : Color.Black;
    }
}
