/*
 * Tests the typed profile over an in-memory key store, and the per-game context that owns a
 * profile. The profile tests write through one side and read through the other, which pins down
 * key names, stored types and defaults. The context tests run two headless games side by side and
 * change one, to show that nothing leaks into the other.
 */
using Taxi.Engine;
using Taxi.Game.Platform;
using Taxi.Game.State;

namespace Taxi.Game.Tests;

public sealed class ProfileTests
{
    [Fact]
    public void A_fresh_install_reads_no_money_first_level_no_unlocks_first_car_career_and_zero_scores()
    {
        var profile = new Profile(new MemoryProfileStore());
        Assert.False(profile.IsRegistered);
        Assert.Equal(0, profile.Pounds);
        Assert.Equal(0, profile.LevelNumber);
        Assert.Equal(GameModes.Career, profile.GameMode);
        Assert.Equal(0, profile.SelectedCar);
        Assert.Equal(0, profile.CareerScore);
        Assert.Equal(0, profile.TimeTrialScore);
        Assert.Equal(0, profile.TimeTrialBestScore);
        Assert.Equal("", profile.PlayerName);
        Assert.False(profile.HasVolume);
        for (int n = 1; n <= ProfileKeys.CareerLevelCount; n++) Assert.False(profile.LevelCompleted(n));
    }

    [Fact]
    public void Typed_access_reads_and_writes_the_named_keys_with_their_types()
    {
        var store = new MemoryProfileStore();
        var profile = new Profile(store);

        profile.Pounds = 5;
        profile.Pounds += 12; // increments are read-modify-write
        profile.Volume = 0.5f;
        profile.PlayerId = "Ada-4K9QZ";
        profile.MarkRegistered();
        profile.MarkInstructionsSeen();
        // The route is stored as its number, read back below as 2, so reordering the enum would
        // change the meaning of saved profiles.
        profile.Rewarded = RewardRoute.Fuel;

        Assert.Equal(17, store.GetInt("Pounds"));
        Assert.Equal(0.5f, store.GetFloat("Volume"));
        // Volume was written as a float, and reading the same key as an int gives 0 rather than a
        // converted value.
        Assert.Equal(0, store.GetInt("Volume"));
        Assert.Equal("Ada-4K9QZ", store.GetString("PlayerID"));
        Assert.Equal(1, store.GetInt("FirstTime"));
        Assert.Equal(1, store.GetInt("Instructions"));
        Assert.Equal(2, store.GetInt("Rewarded"));
        Assert.True(profile.IsRegistered && profile.HasPlayerId && profile.InstructionsSeen && profile.HasVolume);
        // This flag was not set above, so it shows that marking the instructions as seen does not
        // touch its neighbour.
        Assert.False(profile.GameModeNotificationSeen);

        // Reads go to the store every time: a write behind the profile's back is seen at once.
        store.SetInt("Pounds", 3);
        Assert.Equal(3, profile.Pounds);

        profile.DeleteAll();
        Assert.False(profile.IsRegistered);
        Assert.Equal(0, store.Count);
    }

    [Theory]
    [InlineData(1, "Level1")]
    [InlineData(9, "Level9")]
    [InlineData(10, "Level10")]
    [InlineData(11, "Level11")]
    public void Level_flags_are_Level_followed_by_the_one_based_number(int level, string key)
    {
        // The number is appended without padding, so 10 gives "Level10". Level 11 is accepted as
        // well, although the key list stops at Level10.
        Assert.Equal(key, ProfileKeys.Level(level));
        var store = new MemoryProfileStore();
        var profile = new Profile(store);
        profile.SetLevelCompleted(level);
        Assert.Equal(1, store.GetInt(key));
        Assert.True(profile.LevelCompleted(level));
    }

    [Fact]
    public void Level_flags_start_at_one_and_only_a_stored_one_counts_as_completed()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ProfileKeys.Level(0));
        var store = new MemoryProfileStore();
        // Both values come close to the completed mark without matching it: the int 2 is not 1,
        // and the string "1" is not an int.
        store.SetInt("Level3", 2);
        store.SetString("Level4", "1");
        var profile = new Profile(store);
        Assert.False(profile.LevelCompleted(3));
        Assert.False(profile.LevelCompleted(4));
    }

    [Fact]
    public void The_key_list_names_every_key_once()
    {
        // The 32 are 22 single keys and the ten level flags. The distinct count then catches a key
        // that was listed twice in place of another.
        Assert.Equal(32, ProfileKeys.All.Count);
        Assert.Equal(ProfileKeys.All.Count, ProfileKeys.All.Distinct(StringComparer.Ordinal).Count());
        Assert.Contains("Level10", ProfileKeys.All);
        // The spelling "Trail" is part of the stored key. Correcting it would lose the best scores
        // already saved under it.
        Assert.Contains("TimeTrailBestScore", ProfileKeys.All);
    }
}

public sealed class GameContextTests
{
    /// <summary>
    /// Looks up the context from inside a component. Seen stays null until Start has run, so the
    /// test steps each game once before reading it.
    /// </summary>
    private sealed class Probe : Component
    {
        public GameContext? Seen;
        protected internal override void Start() => Seen = this.Game();
    }

    [Fact]
    public void Each_game_has_its_own_context_reached_from_its_components()
    {
        Probe? a = null, b = null;
        var first = HeadlessRunner.Start(1, app =>
        {
            // The context is installed during app setup, so it is there before the probe's Start
            // asks for it.
            GameContext.Install(app, new MemoryProfileStore());
            app.Scenes.Register(0, "a", s => a = s.Create("probe").AddComponent<Probe>());
        });
        var second = HeadlessRunner.Start(2, app =>
        {
            GameContext.Install(app, new MemoryProfileStore());
            app.Scenes.Register(0, "b", s => b = s.Create("probe").AddComponent<Probe>());
        });
        first.Step();
        second.Step();

        var one = first.App.Game();
        var two = second.App.Game();
        Assert.Same(one, a!.Seen);
        Assert.Same(two, b!.Seen);
        Assert.Same(one.Store, first.App.Services.Get<IProfileStore>());

        // 3 is the value a new context begins with. Only the first game is changed below, and the
        // second must still read 3 and zeros.
        Assert.Equal(3, one.LevelToLoad);
        one.LevelToLoad = 2;
        one.Run.OverCounter = 1;
        one.Profile.Pounds = 40;
        Assert.Equal(3, two.LevelToLoad);
        Assert.Equal(0, two.Run.OverCounter);
        Assert.Equal(0, two.Profile.Pounds);
        // Shared hands out one instance per type within a context: the same list on repeated
        // calls, another list in another game.
        Assert.Same(one.Shared<List<int>>(), one.Shared<List<int>>());
        Assert.NotSame(one.Shared<List<int>>(), two.Shared<List<int>>());

        // A second install on the same app must throw, since replacing the context would leave
        // components holding the old one.
        Assert.Throws<InvalidOperationException>(() => GameContext.Install(first.App, new MemoryProfileStore()));
    }
}
