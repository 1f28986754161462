using System.Collections;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The loading screen between the menu and a run, both ways. It waits <see cref="LoadingTimer"/> seconds,
/// loads the target scene (<see cref="GameContext.LevelToLoad"/>) in the background behind the progress bar
/// and lets it take over as soon as it is ready. Meanwhile it shows one random advert picture that opens its
/// own address when clicked, steps through the loading texts every 2 seconds and asks for an advert break
/// one second in.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const float TextSeconds = 2f;
    public const float AdvertDelay = 1f;

    public float LoadingTimer = 1.5f;
    public Sprite LoadingFillBar = null!;
    public Sprite AdImages = null!;
    public Texture2D[] Textures = [];
    public string[] Links = [];
    public Label LoadingLabel = null!;
    public string[] LoadingValues = [];

    public SceneLoad? PendingLoad;
    public bool LoadStarted;
    public int TextIndex;
    public int AdvertIndex;

    /// <summary>The scene the loading screen of <paramref name="app"/> loads next (3 until someone writes it).</summary>
    public static int LevelToLoad(App app) => app.Game().LevelToLoad;

    protected override void Start()
    {
        // a run left from its pause or end panel stopped time and sound: both come back here
        App.Time.TimeScale = 1f;
        App.Audio.Paused = false;
        AdvertIndex = App.Random.Range(0, Textures.Length);
        AdImages.Texture = Textures[AdvertIndex];
        StartRoutine(LoadLevel());
        StartRoutine(Advert());
        LoadingLabel.Text = LoadingValues[TextIndex];
        InvokeRepeating(ChangeLoadingValue, TextSeconds, TextSeconds);
    }

    private IEnumerator LoadLevel()
    {
        yield return new WaitForSeconds(LoadingTimer);
        PendingLoad = App.Scenes.LoadSceneAsync(this.Game().LevelToLoad);
        PendingLoad.AllowSceneActivation = false;
        LoadStarted = true;
    }

    private IEnumerator Advert()
    {
        yield return new WaitForSeconds(AdvertDelay);
        MenuServices.InterstitialPair(this);
    }

    protected override void Update()
    {
        StepBar(App.Time.UnscaledDeltaTime);
        if (!LoadStarted || PendingLoad == null) return;
        // the load goes on behind an advert card; the next scene waits only for the card to close
        if (PendingLoad.Progress >= 0.9f && !Ads.HouseAdNetwork.Covers(App)) PendingLoad.AllowSceneActivation = true;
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
        float target = LoadStarted && PendingLoad != null
            ? WaitShare + (1f - WaitShare) * Math.Clamp(PendingLoad.Progress / 0.9f, 0f, 1f)
            : WaitShare * Math.Clamp(_waited / MathF.Max(LoadingTimer, 0.01f), 0f, 1f);
        float shown = LoadingFillBar.FillAmount;
        if (target > shown) LoadingFillBar.FillAmount = MathF.Min(target, shown + BarSpeed * dt);
    }

    private void ChangeLoadingValue()
    {
        if (TextIndex + 1 >= LoadingValues.Length) return;   // the last text stays
        TextIndex++;
        LoadingLabel.Text = LoadingValues[TextIndex];
    }

    public void OnAdvertClick()
    {
        if (AdvertIndex >= 0 && AdvertIndex < Links.Length) MenuServices.OpenLink(this, Links[AdvertIndex]);
    }
}
