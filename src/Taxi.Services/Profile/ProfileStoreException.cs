namespace Taxi.Services.Profile;

/// <summary>
/// The profile file cannot be used at all (its folder cannot be created or written, or another running
/// game holds it). The message is one line meant for the player, printed as it stands; the game does not
/// start, because playing on without a place to save would silently lose what the player earns.
/// </summary>
public sealed class ProfileStoreException : Exception
{
    public ProfileStoreException(string message, Exception? inner = null) : base(message, inner) { }
}
