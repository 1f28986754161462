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
        StepBar(App.Time.UnscaledDeltaTime);
        if (!_check || _asyncOperation == null) return;
        // the load goes on behind an advert card; the next scene waits only for the card to close
        if (_asyncOperation.Progress >= 0.9f && !Ads.HouseAdNetwork.Covers(App)) _asyncOperation.AllowSceneActivation = true;
    }

    /// <summary>Share of the bar that the wait before the load fills; the load fills the rest.</summary>
    public const float WaitShare = 0.5f;
    /// <summary>Most of the bar's length it moves in a second, so it glides rather than jumps.</summary>
    public const float BarSpeed = 1.5f;

    private float _waited;

    /// <summary>
    /// The bar moves from the first frame: through the wait it creeps up to half way, then follows the load
    /// (whose progress tops out at 0.9 while the activation is held) to the full length, never faster than
    /// <see cref="BarSpeed"/> and never back.
    /// </summary>
    private void StepBar(float dt)
    {
        _waited += dt;
        float target = _check && _asyncOperation != null
            ? WaitShare + (1f - WaitShare) * Math.Clamp(_asyncOperation.Progress / 0.9f, 0f, 1f)
            : WaitShare * Math.Clamp(_waited / MathF.Max(loadingTimer, 0.01f), 0f, 1f);
        float shown = loadingFillBar.FillAmount;
        if (target > shown) loadingFillBar.FillAmount = MathF.Min(target, shown + BarSpeed * dt);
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
