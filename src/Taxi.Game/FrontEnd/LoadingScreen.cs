using System.Collections;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The loading screen between the menu and a run, both ways. It waits <see cref="loadingTimer"/> seconds,
/// loads the target scene (<see cref="GameContext.LevelToLoad"/>) in the background behind the progress bar
/// and lets it take over as soon as it is ready. Meanwhile it shows one random advert picture that opens its
/// own address when clicked, steps through the loading texts every 2 seconds and asks for an advert break
/// one second in.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const float TextSeconds = 2f;
    public const float AdvertDelay = 1f;

    public float loadingTimer = 1.5f;
    public Sprite loadingFillBar = null!;
    public Sprite adImages = null!;
    public Texture2D[] textures = [];
    public string[] links = [];
    public Label loadingLable = null!;
    public string[] loadingValues = [];

    public SceneLoad? _asyncOperation;
    public bool _check;
    public int _counter;
    public int randomValue;

    /// <summary>The scene the loading screen of <paramref name="app"/> loads next (3 until someone writes it).</summary>
    public static int LevelToLoad(App app) => app.Game().LevelToLoad;

    protected override void Start()
    {
        // a run left from its pause or end panel stopped time and sound: both come back here
        App.Time.TimeScale = 1f;
        App.Audio.Paused = false;
        randomValue = App.Random.Range(0, textures.Length);
        adImages.Texture = textures[randomValue];
        StartRoutine(LoadLevel());
        StartRoutine(Advert());
        loadingLable.Text = loadingValues[_counter];
        InvokeRepeating(ChangeLoadingValue, TextSeconds, TextSeconds);
    }

    private IEnumerator LoadLevel()
    {
        yield return new WaitForSeconds(loadingTimer);
        _asyncOperation = App.Scenes.LoadSceneAsync(this.Game().LevelToLoad);
        _asyncOperation.AllowSceneActivation = false;
        _check = true;
    }

    private IEnumerator Advert()
    {
        yield return new WaitForSeconds(AdvertDelay);
        MenuServices.InterstitialPair(this);
    }

    protected override void Update()
    {
        if (!_check || _asyncOperation == null) return;
        loadingFillBar.FillAmount = _asyncOperation.Progress;
        // the load goes on behind an advert card; the next scene waits only for the card to close
        if (_asyncOperation.Progress >= 0.9f && !Ads.HouseAdNetwork.Covers(App)) _asyncOperation.AllowSceneActivation = true;
    }

    private void ChangeLoadingValue()
    {
        if (_counter + 1 >= loadingValues.Length) return;   // the last text stays
        _counter++;
        loadingLable.Text = loadingValues[_counter];
    }

    public void OnAdvertClick()
    {
        if (randomValue >= 0 && randomValue < links.Length) MenuServices.OpenLink(this, links[randomValue]);
    }
}
