using Taxi.Engine;

namespace Taxi.Game.Online;

/// <summary>
/// The settings of the online parts beyond the boards: the advert feed's place on the service, the push
/// client's application id and the promotional code. Fixed in the build; one instance per game in its services.
/// </summary>
public sealed class CompanionSettings
{
    public const string DefaultPushAppId = "3f1c9a2e-7b4d-4e8a-9c61-5d2b8f0e7a14";
    public const string DefaultPromoCode = "MARLOWCAB26";
    public const string FeedPath = "/ads/feed.xml";
    public const string PushPath = "/push/subscribe";
    public const string AnalyticsPath = "/analytics";
    public const string HealthPath = "/health";

    /// <summary>A GUID in text form: 32 lowercase hexadecimal digits in groups of 8-4-4-4-12.</summary>
    public string PushAppId { get; init; } = DefaultPushAppId;

    /// <summary>The code revealed once the career is finished.</summary>
    public string PromoCode { get; init; } = DefaultPromoCode;

    public static CompanionSettings Of(App app) => app.Services.TryGet<CompanionSettings>() ?? new CompanionSettings();

    /// <summary>The advert feed's address on the service at <paramref name="baseAddress"/>.</summary>
    public static string FeedAddress(string baseAddress) => baseAddress + FeedPath;
}
