namespace Taxi.Game.Platform.Online;

public enum PushLogLevel { None, Fatal, Error, Warn, Info, Debug, Verbose }

/// <summary>How a notification that arrives while the game runs is shown.</summary>
public enum PushDisplay { None, InAppAlert, Notification }

public enum PushPermissionStatus { NotDetermined, Denied, Authorized }

/// <summary>What a notification carries: its text and, when the sender gave some, extra data.</summary>
public sealed record PushPayload(string Body, IReadOnlyDictionary<string, object?>? AdditionalData);

/// <summary>A notification and how it was shown.</summary>
public sealed record PushNotification(PushPayload Payload, PushDisplay DisplayType);

public sealed record PushOpenedResult(PushNotification Notification);

public sealed record PushPermissionStateChanges(PushPermissionStatus From, PushPermissionStatus To);

public sealed record PushSubscriptionState(string? UserId, bool Subscribed)
{
    public override string ToString() => $"{{userId: {UserId}, subscribed: {Subscribed}}}";
}

public sealed record PushSubscriptionStateChanges(PushSubscriptionState From, PushSubscriptionState To)
{
    public override string ToString() => $"{{from: {From}, to: {To}}}";
}

public sealed record PushEmailSubscriptionState(string? EmailUserId, string? EmailAddress);

public sealed record PushEmailSubscriptionStateChanges(PushEmailSubscriptionState From, PushEmailSubscriptionState To);

public sealed record PushState(PushPermissionStatus Permission, PushSubscriptionState Subscription);

/// <summary>
/// The push-notification client: configured once at start, then it registers with the service and calls
/// the handlers and observers on the main thread, between frames.
/// </summary>
public interface IPushService
{
    void SetLogLevel(PushLogLevel logLevel, PushLogLevel visualLevel);
    void SetRequiresUserPrivacyConsent(bool required);
    IPushInitBuilder StartInit(string appId, string? senderId = null);
    void SetInFocusDisplaying(PushDisplay display);
    void AddPermissionObserver(Action<PushPermissionStateChanges> observer);
    void AddSubscriptionObserver(Action<PushSubscriptionStateChanges> observer);
    void AddEmailSubscriptionObserver(Action<PushEmailSubscriptionStateChanges> observer);
    PushState GetPermissionSubscriptionState();
}

public interface IPushInitBuilder
{
    IPushInitBuilder HandleNotificationReceived(Action<PushNotification> handler);
    IPushInitBuilder HandleNotificationOpened(Action<PushOpenedResult> handler);
    /// <summary>Registers with the service.</summary>
    void EndInit();
}

/// <summary>Shows a message outside the game where the desktop can (a system notification), else in the game.</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows <paramref name="body"/>; <paramref name="opened"/> runs (on any thread) if the player opens it.</summary>
    void Notify(string title, string body, Action? opened = null);
}

/// <summary>Hands a text to the system's way of sharing (on the desktop: the clipboard).</summary>
public interface IShareSheet
{
    /// <summary>Whether the text was handed over.</summary>
    bool Share(string text);
}

/// <summary>Whether the machine reports a network. Asking makes no request.</summary>
public interface INetworkReachability
{
    bool HasNetwork { get; }
}

/// <summary>The user's pictures folder, where saved screenshots go.</summary>
public interface IPicturesFolder
{
    string Path { get; }
}
