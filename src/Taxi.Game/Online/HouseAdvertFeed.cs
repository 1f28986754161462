using System.Collections;
using System.Xml;
using Taxi.Engine;
using Taxi.Game.Platform;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Online;

/// <summary>
/// The house-advert feed: once per game it downloads the feed, reads it as XML and then the pictures of
/// the first ten adverts one after another, storing each picture with its link in one of ten placement
/// slots (five for the main menu, five for the loading screen). Its object survives scene changes.
/// </summary>
public sealed class HouseAdvertFeed : Component
{
    public const int SlotCount = 10;

    /// <summary>One advert: its picture and the link to open when it is chosen.</summary>
    public sealed class HouseAdvert
    {
        public Texture2D? Picture;
        public string? Link = "";
    }

    /// <summary>The ten slots and the once-per-game flag: one set per game, made before any component exists.</summary>
    public sealed class Placements
    {
        public readonly HouseAdvert MainMenuPlacement01 = new(), MainMenuPlacement02 = new(), MainMenuPlacement03 = new(),
            MainMenuPlacement04 = new(), MainMenuPlacement05 = new();
        public readonly HouseAdvert LoadingScreenPlacement01 = new(), LoadingScreenPlacement02 = new(),
            LoadingScreenPlacement03 = new(), LoadingScreenPlacement04 = new(), LoadingScreenPlacement05 = new();
        /// <summary>Set when the feed has been handled in this game (or failed to download).</summary>
        public bool Downloaded;

        /// <summary>Slot k in feed order: 0–4 the main menu's, 5–9 the loading screen's.</summary>
        public HouseAdvert this[int k] => k switch
        {
            0 => MainMenuPlacement01, 1 => MainMenuPlacement02, 2 => MainMenuPlacement03,
            3 => MainMenuPlacement04, 4 => MainMenuPlacement05, 5 => LoadingScreenPlacement01,
            6 => LoadingScreenPlacement02, 7 => LoadingScreenPlacement03, 8 => LoadingScreenPlacement04,
            9 => LoadingScreenPlacement05, _ => throw new ArgumentOutOfRangeException(nameof(k)),
        };

        /// <summary>The slots that hold a picture, in feed order.</summary>
        public IEnumerable<HouseAdvert> Filled()
        {
            for (int k = 0; k < SlotCount; k++)
                if (this[k].Picture != null) yield return this[k];
        }
    }

    public string FeedAddress = "";

    private string? _imageUrl = "";
    private string? _gameLink = "";
    private readonly List<Dictionary<string, string>> _placements = new();
    private Dictionary<string, string>? _advert;

    /// <summary>The slots of <paramref name="app"/>'s game.</summary>
    public static Placements Slots(App app) => app.Game().Shared<Placements>();

    /// <summary>The pictures the feed has brought so far, in feed order (none in a game without a context).</summary>
    public static Texture2D[] FeedPictures(App app)
        => app.Services.TryGet<GameContext>() is { } game ? game.Shared<Placements>().Filled().Select(a => a.Picture!).ToArray() : [];

    /// <summary>Every entry read from the last feed, in feed order (also those past the tenth).</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Entries => _placements;

    protected override void Start() => StartRoutine(FeedRoutine());

    private IEnumerator FeedRoutine()
    {
        App.Scenes.KeepAcrossLoads(GameObject);
        var slots = Slots(App);
        if (slots.Downloaded) yield break;
        var http = App.Services.TryGet<IHttpClient>();
        if (http is null) yield break;

        var feed = http.Get(FeedAddress);
        yield return feed;
        App.Log.Info("Connecting to server");
        if (feed.Error != null)
        {
            App.Log.Info("Connection Error");
            slots.Downloaded = true;
            yield break;
        }

        App.Log.Info("Reading File");
        var doc = OnlineXml.TryParse(feed.Text);
        if (doc is null)
        {
            App.Log.Warning("Advert feed: the reply is not well-formed XML; it is asked for again next time.");
            yield break;
        }
        _placements.Clear();
        foreach (XmlElement placement in doc.GetElementsByTagName("ad_placement"))
        {
            _advert = new Dictionary<string, string>();
            foreach (XmlNode child in placement.ChildNodes)
            {
                if (child is not XmlElement e || (e.Name != "image_url" && e.Name != "game_link")) continue;
                if (!_advert.TryAdd(e.Name, e.InnerText))
                {
                    App.Log.Warning($"Advert feed: an entry has two \"{e.Name}\"; nothing is stored.");
                    yield break;
                }
            }
            _placements.Add(_advert);
        }

        var pictures = new List<WebFetch>(SlotCount);
        var request = RequestPicture(http, 0);
        if (request is null) yield break;
        yield return request;
        for (int k = 0; k < SlotCount; k++)
        {
            App.Log.Info("Retrieving ADs");
            pictures.Add(request!);
            slots[k].Picture = request!.Picture;
            _gameLink = _placements[k].TryGetValue("game_link", out var link) ? link : null;
            slots[k].Link = _gameLink;
            if (k < SlotCount - 1)
            {
                request = RequestPicture(http, k + 1);
                if (request is null) yield break;
                yield return request;
            }
        }
        slots.Downloaded = true;
        ShareWithAdverts();
    }

    /// <summary>The feed's pictures become the creatives of the house advert network, when the game has one.</summary>
    private void ShareWithAdverts()
    {
        var pictures = FeedPictures(App);
        if (pictures.Length == 0 || App.Services.TryGet<Ads.HouseAdNetwork>() is not { } network) return;
        network.Cards = pictures.Select(p => new Ads.HouseAdCard("", "", Color.White, Color.Black, p)).ToList();
    }

    /// <summary>Asks for the picture of entry <paramref name="k"/>, or null when the feed has no such entry.
    /// An entry without a picture address gets a request that has already failed.</summary>
    private WebFetch? RequestPicture(IHttpClient http, int k)
    {
        if (k >= _placements.Count)
        {
            App.Log.Warning($"Advert feed: it lists {_placements.Count} adverts, fewer than {SlotCount}; it is asked for again next time.");
            return null;
        }
        _imageUrl = _placements[k].TryGetValue("image_url", out var address) ? address : null;
        if (_imageUrl is null)
        {
            var missing = new WebFetch("");
            missing.Fail("No picture address");
            return missing;
        }
        return http.Get(_imageUrl, picture: true);
    }
}
