using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.FrontEnd;

/// <summary>The in-menu notice panel; explains the game modes the first time the player picks one.</summary>
public sealed class Notifications : Component
{
    public Widget NotificationsPanel = null!;
    public Widget GameModeNotification = null!;

    /// <summary>
    /// The notice panel of the loaded scenes: the cached one while it lives, else the first one found (and
    /// cached). The cache is per game and is dropped with its scene.
    /// </summary>
    public static Notifications? Instance(App app)
    {
        var slot = app.Services.TryGet<Slot>();
        if (slot == null) app.Services.Set(slot = new Slot());
        if (slot.Cached is not { IsAlive: true }) slot.Cached = app.FindFirst<Notifications>();
        return slot.Cached;
    }

    public void ShowNotificationGameMode()
    {
        NotificationsPanel.Alpha = 1f;
        GameModeNotification.Alpha = 1f;
    }

    public void HideAllNotifications()
    {
        NotificationsPanel.Alpha = 0f;
        GameModeNotification.Alpha = 0f;
    }

    private sealed class Slot
    {
        public Notifications? Cached;
    }
}
