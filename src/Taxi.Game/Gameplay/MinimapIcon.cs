using Taxi.Engine;

namespace Taxi.Game.Gameplay;

/// <summary>A ride point's mark on the minimap (a widget over the minimap's picture), shown while the point is active.</summary>
public sealed class MinimapIcon : Component
{
    /// <summary>What is switched on and off (this object when unset).</summary>
    public GameObject? Mark;
    /// <summary>Where in the world the mark stands for.</summary>
    public System.Numerics.Vector3 World;

    public bool IsShown => (Mark ?? GameObject).ActiveSelf;

    public void Show() => (Mark ?? GameObject).SetActive(true);
    public void Hide() => (Mark ?? GameObject).SetActive(false);
}
