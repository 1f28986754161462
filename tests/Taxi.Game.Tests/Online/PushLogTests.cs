/*
 * Checks how the game's start-up code configures the push client and what it logs when the client
 * calls back. A fake client writes each call into one list and keeps the handlers it is given. The
 * helper installs that fake in a new game and runs two frames, so setup is already recorded when a
 * test begins. Tests then compare the recorded calls in order, or raise the kept handlers by hand
 * and read the game's log lines.
 */
using Taxi.Game.Online;
using Taxi.Game.Platform.Online;

namespace Taxi.Game.Tests.Online;

public sealed class PushLogTests
{
    /// <summary>A push client that records how it was set up and lets the test raise its callbacks.</summary>
    private sealed class FakePush : IPushService, IPushInitBuilder
    {
        /// <summary>
        /// One list takes the calls of both the service and its init builder, so their order
        /// relative to each other can be checked too.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Null until the game registers a handler, and a later registration replaces the earlier
        /// one. The observer lists below grow instead, which lets a test count registrations.
        /// </summary>
        public Action<PushNotification>? Received;
        public Action<PushOpenedResult>? Opened;
        public readonly List<Action<PushPermissionStateChanges>> Permission = new();
        public readonly List<Action<PushSubscriptionStateChanges>> Subscription = new();
        public readonly List<Action<PushEmailSubscriptionStateChanges>> Email = new();

        public void SetLogLevel(PushLogLevel logLevel, PushLogLevel visualLevel) => Calls.Add($"log {logLevel} {visualLevel}");
        public void SetRequiresUserPrivacyConsent(bool required) => Calls.Add($"consent {required}");
        /// <summary>
        /// Returns the fake itself, so the chained handler calls and EndInit land in the same list.
        /// A null sender id formats as nothing, which leaves a trailing space after the app id.
        /// </summary>
        public IPushInitBuilder StartInit(string appId, string? senderId = null) { Calls.Add($"init {appId} {senderId}"); return this; }
        public IPushInitBuilder HandleNotificationReceived(Action<PushNotification> handler) { Calls.Add("received"); Received = handler; return this; }
        public IPushInitBuilder HandleNotificationOpened(Action<PushOpenedResult> handler) { Calls.Add("opened"); Opened = handler; return this; }
        public void EndInit() => Calls.Add("end");
        public void SetInFocusDisplaying(PushDisplay display) => Calls.Add($"focus {display}");
        public void AddPermissionObserver(Action<PushPermissionStateChanges> o) { Calls.Add("permission"); Permission.Add(o); }
        public void AddSubscriptionObserver(Action<PushSubscriptionStateChanges> o) { Calls.Add("subscription"); Subscription.Add(o); }
        public void AddEmailSubscriptionObserver(Action<PushEmailSubscriptionStateChanges> o) { Calls.Add("email"); Email.Add(o); }
        /// <summary>
        /// Reports a player who has not been asked yet: permission undetermined, no user id, not
        /// subscribed.
        /// </summary>
        public PushState GetPermissionSubscriptionState() { Calls.Add("state"); return new(PushPermissionStatus.NotDetermined, new(null, false)); }
    }

    private static (OnlineGame, FakePush) Game()
    {
        var push = new FakePush();
        var game = new OnlineGame((s, _) => s.Create("Push").AddComponent<GameController>());
        // The fake must be in place before the frames run, because the setup calls are made during
        // them and would otherwise go unrecorded.
        game.App.Services.Set<IPushService>(push);
        game.Frames(2);
        return (game, push);
    }

    [Fact]
    public void The_client_is_set_up_in_order_and_shows_notifications_in_the_tray()
    {
        var (_, push) = Game();
        // The whole sequence is compared, so an extra, missing or moved call fails. The space
        // after the app id is the empty sender id.
        Assert.Equal([
            "log Verbose None", "consent False", $"init {CompanionSettings.DefaultPushAppId} ", "received", "opened", "end",
            "focus Notification", "permission", "subscription", "email", "state"], push.Calls);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", CompanionSettings.DefaultPushAppId);
    }

    [Fact]
    public void Notifications_are_logged_with_and_without_their_data()
    {
        var (game, push) = Game();
        var plain = new PushNotification(new PushPayload("Fares doubled tonight", null), PushDisplay.Notification);
        var rich = new PushNotification(new PushPayload("New car", new Dictionary<string, object?> { ["car"] = 3, ["name"] = "Vega" }), PushDisplay.InAppAlert);
        push.Received!(plain);
        push.Opened!(new PushOpenedResult(plain));
        push.Received!(rich);
        push.Opened!(new PushOpenedResult(rich));
        // The filter needs both conditions: "displayType: InAppAlert" does not contain
        // "Notification". Opening a notification logs no display type, so each payload gives three
        // lines when received and two when opened.
        Assert.Equal([
            "GameControllerExample:HandleNotificationReceived: Fares doubled tonight",
            "displayType: Notification",
            "[HandleNotificationReceived] Additional Data == null",
            "GameControllerExample:HandleNotificationOpened: Fares doubled tonight",
            "[HandleNotificationOpened] Additional Data == null",
            "GameControllerExample:HandleNotificationReceived: New car",
            "displayType: InAppAlert",
            "[HandleNotificationReceived] message New car, additionalData: {\"car\":3,\"name\":\"Vega\"}",
            "GameControllerExample:HandleNotificationOpened: New car",
            "[HandleNotificationOpened] message New car, additionalData: {\"car\":3,\"name\":\"Vega\"}",
        ], game.Lines().Where(l => l.Contains("Notification") || l.StartsWith("displayType")));
    }

    [Fact]
    public void Every_start_adds_its_observers_so_later_changes_log_once_per_start()
    {
        var (game, push) = Game();
        // Loading the scene again starts the controller a second time with the same client.
        // Observers from the first start stay registered, hence two of them and two log lines per
        // change.
        game.App.Scenes.LoadScene(1);
        game.Frames(2);
        Assert.Equal(2, push.Subscription.Count);
        foreach (var o in push.Permission) o(new(PushPermissionStatus.NotDetermined, PushPermissionStatus.Authorized));
        foreach (var o in push.Subscription) o(new(new(null, false), new("u1", true)));
        // The old state has neither id nor address, and both print as empty text, so the expected
        // "from" line is just the comma and space between them.
        foreach (var o in push.Email) o(new(new(null, null), new("e1", "ann@example.com")));
        var lines = game.Lines();
        Assert.Equal(2, lines.Count(l => l == "PERMISSION stateChanges.from.status: NotDetermined"));
        Assert.Equal(2, lines.Count(l => l == "PERMISSION stateChanges.to.status: Authorized"));
        Assert.Equal(2, lines.Count(l => l == "SUBSCRIPTION stateChanges.to.userId: u1"));
        Assert.Equal(2, lines.Count(l => l == "SUBSCRIPTION stateChanges.to.subscribed: True"));
        Assert.Equal(2, lines.Count(l => l == "EMAIL stateChanges.from.status: , "));
        Assert.Equal(2, lines.Count(l => l == "EMAIL stateChanges.to.status: e1, ann@example.com"));
    }
}
