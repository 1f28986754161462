/*
 * Connects the game to a push-notification service and turns everything it reports into log lines.
 * Start looks the service up, does nothing more when there is none, and otherwise configures it,
 * runs the chain from StartInit to EndInit and then adds three observers. After that the service
 * drives the code: the two static handlers write to the log captured in Start, while the observers
 * reach the log through the component's App on each call.
 */
using System.Text.Json;
using Taxi.Engine;
using Taxi.Game.Platform.Online;

namespace Taxi.Game.Online;

/// <summary>
/// Sets the push-notification client up when it starts and writes what it hears to the debug log. The
/// handlers stay registered for the rest of the game; the observers are added again on every start.
/// </summary>
public sealed class GameController : Component
{
    private string _appId = "";
    private static readonly bool RequiresUserPrivacyConsent = false;

    protected override void Start()
    {
        var push = App.Services.TryGet<IPushService>();
        if (push is null) return;
        _appId = CompanionSettings.Of(App).PushAppId;
        // Held in a local because the lambdas below call static methods: they capture only this
        // log, not the component.
        var log = App.Log;

        push.SetLogLevel(PushLogLevel.Verbose, PushLogLevel.None);
        push.SetRequiresUserPrivacyConsent(RequiresUserPrivacyConsent);
        push.StartInit(_appId)
            .HandleNotificationReceived(n => HandleNotificationReceived(log, n))
            .HandleNotificationOpened(r => HandleNotificationOpened(log, r))
            .EndInit();
        push.SetInFocusDisplaying(PushDisplay.Notification);
        push.AddPermissionObserver(OnPermissionStateChanged);
        push.AddSubscriptionObserver(OnSubscriptionStateChanged);
        push.AddEmailSubscriptionObserver(OnEmailSubscriptionStateChanged);
        push.GetPermissionSubscriptionState();
    }

    public static void HandleNotificationReceived(DebugLog log, PushNotification notification)
    {
        var payload = notification.Payload;
        // A null body becomes empty text, so a notification that carries only data still gets its
        // log lines.
        string body = payload.Body ?? "";
        log.Info("GameControllerExample:HandleNotificationReceived: " + body);
        log.Info("displayType: " + notification.DisplayType);
        // Body "Hi" with data k = 1 ends in: message Hi, additionalData: {"k":1}. An empty
        // dictionary is not null, so it takes this branch too and prints {}.
        log.Info(payload.AdditionalData != null
            ? "[HandleNotificationReceived] message " + body + ", additionalData: " + Json(payload.AdditionalData)
            : "[HandleNotificationReceived] Additional Data == null");
    }

    public static void HandleNotificationOpened(DebugLog log, PushOpenedResult result)
    {
        var payload = result.Notification.Payload;
        string body = payload.Body ?? "";
        log.Info("GameControllerExample:HandleNotificationOpened: " + body);
        log.Info(payload.AdditionalData != null
            ? "[HandleNotificationOpened] message " + body + ", additionalData: " + Json(payload.AdditionalData)
            : "[HandleNotificationOpened] Additional Data == null");
    }

    public void OnPermissionStateChanged(PushPermissionStateChanges stateChanges)
    {
        App.Log.Info("PERMISSION stateChanges.from.status: " + stateChanges.From);
        App.Log.Info("PERMISSION stateChanges.to.status: " + stateChanges.To);
    }

    public void OnSubscriptionStateChanged(PushSubscriptionStateChanges stateChanges)
    {
        App.Log.Info("SUBSCRIPTION stateChanges: " + stateChanges);
        App.Log.Info("SUBSCRIPTION stateChanges.to.userId: " + stateChanges.To.UserId);
        App.Log.Info("SUBSCRIPTION stateChanges.to.subscribed: " + (stateChanges.To.Subscribed ? "True" : "False"));
    }

    public void OnEmailSubscriptionStateChanged(PushEmailSubscriptionStateChanges stateChanges)
    {
        // What follows each label is the email user id and the address; a null part prints as
        // nothing, leaving the comma.
        App.Log.Info("EMAIL stateChanges.from.status: " + stateChanges.From.EmailUserId + ", " + stateChanges.From.EmailAddress);
        App.Log.Info("EMAIL stateChanges.to.status: " + stateChanges.To.EmailUserId + ", " + stateChanges.To.EmailAddress);
    }

    /// <summary>
    /// Values declared as object are serialised by their runtime type, so numbers stay unquoted and
    /// null is written as null.
    /// </summary>
    private static string Json(IReadOnlyDictionary<string, object?> data) => JsonSerializer.Serialize(data);
}
