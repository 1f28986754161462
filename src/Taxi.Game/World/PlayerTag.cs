using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>How street objects recognise the player's taxi.</summary>
public static class PlayerTag
{
    public const string Name = "Player";

    public static bool Is(GameObject? go) => go != null && go.Tag == Name;

    public static bool Is(Collider? other) => other != null && other.GameObject.Tag == Name;
}
