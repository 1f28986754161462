using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.World;

/// <summary>
/// A volume laid along a road, naming it for the HUD's road label: when the taxi drives in, the label shows
/// this road. The label is never cleared, so it names the road entered last.
/// </summary>
public sealed class RoadNameZone : Component
{
    public string RoadName = "";

    /// <summary>The HUD label that shows the current road.</summary>
    public Label? RoadNameLabel;

    protected override void OnTriggerEnter(Collider other)
    {
        if (RoadNameLabel != null && PlayerTag.Is(other)) RoadNameLabel.Text = RoadName;
    }
}
