using Taxi.Engine;

namespace Taxi.Game.Online;

/// <summary>A button that opens one address in the system's browser.</summary>
public sealed class LinkOpener : Component
{
    public string Link = "";

    public void OpenLink() => OutboundLinks.Open(App, Link);
}
