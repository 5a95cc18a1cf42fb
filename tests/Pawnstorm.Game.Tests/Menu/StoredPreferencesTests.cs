/*
 * Checks how the player's coins, avatar, name, sound switch and first-start marker are stored,
 * read back and shown as text. Tests that need the game's settings configure an App through its
 * driver, then hand the loaded Tessaro, a store and a random source to the first-start routine;
 * the others use a bare in-memory store or none. Setting a value and saving it are separate steps,
 * so assertions on Saved and SaveCount catch a change left unsaved. The last test goes through a
 * real file, where the first store is disposed before a second opens the same path.
 */
using System.Globalization;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Storage;
using Pawnstorm.Game.Services;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Menu;

public class StoredPreferencesTests
{
    private static Tessaro Configured(AppDriver d)
    {
        d.Do(() => PawnstormGame.Configure(d.App));
        return d.Get(() => Tessaro.Load());
    }

    [Fact]
    public void FirstStart_WritesStartCoinsAnAvatarAndTheMarker_ThenSaves_ButNoName()
    {
        // The avatar is drawn at random, so one seed could hide a range error behind a lucky draw;
        // forty give it many chances to show.
        for (int seed = 0; seed < 40; seed++)
        {
            var d = new AppDriver(seed: seed);
            var tessaro = Configured(d);
            StoredPreferences.InitialiseFirstStart(d.Preferences, tessaro, d.App.Random);

            var saved = d.Preferences.Saved;
            Assert.Equal(1, d.Preferences.SaveCount);
            Assert.Equal(1, saved[PreferenceKeys.FirstTime]);
            Assert.Equal(1000, saved[PreferenceKeys.Money]);
            // Index 0 is the computer's picture, so a player's range starts at 1 and ends at the
            // array's last index.
            Assert.InRange((int)saved[PreferenceKeys.Avatar], 1, tessaro.gameSettings.avatars.Length - 1);
            Assert.False(StoredPreferences.HasUsername(d.Preferences));
            Assert.Equal("1,000", CoinText.Format(Coins.Balance(d.Preferences), CultureInfo.GetCultureInfo("en-US")));
        }
    }

    [Fact]
    public void FirstStart_DrawsEveryAvatarButTheComputersSometimes()
    {
        var drawn = new HashSet<int>();
        Tessaro? tessaro = null;
        for (int seed = 0; seed < 400; seed++)
        {
            var d = new AppDriver(seed: seed);
            // The settings are loaded once, from the first driver, and reused; later drivers
            // supply just a fresh store and a differently seeded random source.
            tessaro ??= Configured(d);
            StoredPreferences.InitialiseFirstStart(d.Preferences, tessaro, d.App.Random);
            drawn.Add(StoredPreferences.Avatar(d.Preferences));
        }
        // A set has no order, so it is sorted before the comparison. Equality proves two things at
        // once: 0 was not drawn, and no other index was missed.
        Assert.Equal(Enumerable.Range(1, tessaro!.gameSettings.avatars.Length - 1), drawn.Order());
    }

    /// <summary>
    /// With one avatar, 0 has to be shared with the computer; with two, 1 is the sole choice; with
    /// three, both 1 and 2 must turn up among the 200 draws.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 1 })]
    [InlineData(3, new[] { 1, 2 })]
    public void DrawAvatar_NeverTheComputersPicture_UnlessItIsTheOnlyOne(int avatarCount, int[] possible)
    {
        var random = new RandomSource(7);
        var drawn = Enumerable.Range(0, 200).Select(_ => StoredPreferences.DrawAvatar(avatarCount, random)).ToHashSet();
        Assert.Equal(possible, drawn.Order());
    }

    /// <summary>
    /// A stored 0 or -20 could pass for a missing or broken value, yet must survive: the first-time
    /// marker decides whether to initialise, not the coins or the avatar.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, -20)]
    [InlineData(7, 123456)]
    public void LaterStart_LeavesCoinsAndAvatarAlone(int avatar, int money)
    {
        var d = new AppDriver();
        var tessaro = Configured(d);
        d.Preferences.SetInt(PreferenceKeys.FirstTime, 1);
        d.Preferences.SetInt(PreferenceKeys.Avatar, avatar);
        d.Preferences.SetInt(PreferenceKeys.Money, money);

        StoredPreferences.InitialiseFirstStart(d.Preferences, tessaro, d.App.Random);

        Assert.Equal(avatar, d.Preferences.GetInt(PreferenceKeys.Avatar));
        Assert.Equal(money, d.Preferences.GetInt(PreferenceKeys.Money));
        // Zero shows that the skipped initialisation saved nothing, and also that SetInt by itself
        // does not save.
        Assert.Equal(0, d.Preferences.SaveCount);
    }

    /// <summary>
    /// The minus sign must not count as a digit: -250 has three digits and gets no separator.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(250, "250")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(1234567890, "1,234,567,890")]
    [InlineData(int.MaxValue, "2,147,483,647")]
    [InlineData(-250, "-250")]
    [InlineData(-1234567, "-1,234,567")]
    public void CoinText_InACommaCulture(int coins, string expected)
        => Assert.Equal(expected, CoinText.Format(coins, CultureInfo.GetCultureInfo("en-US")));

    /// <summary>
    /// India's own grouping would give 1,23,45,67,890, so this row shows that the culture supplies
    /// the separator but not the group size.
    /// </summary>
    [Theory]
    [InlineData("de-DE", 1234567, "1.234.567")]
    [InlineData("en-IN", 1234567890, "1,234,567,890")]
    [InlineData("de-DE", 0, "0")]
    public void CoinText_UsesTheCulturesSeparator_InGroupsOfThree(string culture, int coins, string expected)
        => Assert.Equal(expected, CoinText.Format(coins, CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void CoinText_FollowsTheCurrentCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // The culture is ambient state, so it is restored even when the assertion fails; otherwise
        // later code on this thread could format with en-US.
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Assert.Equal("1,234,567", CoinText.Format(1234567));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// In plain int arithmetic int.MaxValue - 10 plus 500 would wrap to a large negative balance;
    /// here the sum stops at the limit, at either end. A debt is allowed: 100 - 250 gives -150.
    /// </summary>
    [Theory]
    [InlineData(1000, -250, 750)]
    [InlineData(0, 1000, 1000)]
    [InlineData(int.MaxValue - 10, 500, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 10, -500, int.MinValue)]
    [InlineData(100, -250, -150)]
    public void CoinChange_SavesAtOnce_AndSaturatesInsteadOfWrapping(int balance, int amount, int expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PreferenceKeys.Money, balance);

        Assert.Equal(expected, Coins.Change(prefs, amount));
        // The test makes no save call, so finding the value in Saved proves that Change commits it
        // itself.
        Assert.Equal(expected, prefs.Saved[PreferenceKeys.Money]);
        Assert.Equal(expected, Coins.Add(balance, amount));
    }

    [Fact]
    public void RewardOnAnEmptyBalance_WithTheShippedConfiguration_Reads1000()
    {
        var d = new AppDriver();
        var tessaro = Configured(d);
        // The first start is not run here, so there are no starting coins and the 1,000 comes
        // wholly from the configured reward.
        Coins.Change(d.Preferences, tessaro.adSettings.rewardAmount);
        Assert.Equal("1,000", CoinText.Format(Coins.Balance(d.Preferences), CultureInfo.GetCultureInfo("en-US")));
    }

    [Theory]
    [InlineData(null, true, 1)]
    [InlineData(0, true, 1)]
    [InlineData(1, false, 0)]
    [InlineData(2, false, 0)]
    public void SoundSwitch_OnlyZeroIsOn_AndAToggleWritesTheOtherValueAndSaves(int? stored, bool onBefore, int written)
    {
        var prefs = new MemoryPreferences();
        // The null row leaves the key unset, which tests the default: sound on.
        if (stored is int s) prefs.SetInt(PreferenceKeys.Sound, s);

        Assert.Equal(onBefore, StoredPreferences.IsSoundOn(prefs));
        // The return value is the new state. A stored 2 counts as off, so toggling it returns true
        // and writes 0.
        Assert.Equal(!onBefore, StoredPreferences.ToggleSound(prefs));
        Assert.Equal(written, prefs.Saved[PreferenceKeys.Sound]);
    }

    [Fact]
    public void Username_IsPresentOnlyOnceSaved()
    {
        var prefs = new MemoryPreferences();
        Assert.False(StoredPreferences.HasUsername(prefs));
        StoredPreferences.SaveUsername(prefs, "Ann");
        Assert.True(StoredPreferences.HasUsername(prefs));
        Assert.Equal("Ann", prefs.Saved[PreferenceKeys.Username]);
    }

    [Fact]
    public void FileStore_KeepsThePlayersStateAcrossRestarts()
    {
        var folder = Directory.CreateTempSubdirectory("pawnstorm-restart-").FullName;
        try
        {
            var path = Path.Combine(folder, "preferences.json");
            var first = new AppDriver(seed: 3);
            var tessaro = Configured(first);
            var store = new FilePreferences(path, first.Log);
            StoredPreferences.InitialiseFirstStart(store, tessaro, first.App.Random);
            StoredPreferences.SaveUsername(store, "Ann");
            Coins.Change(store, -250);
            int avatar = StoredPreferences.Avatar(store);
            store.Dispose(); // leaving the game waits for the last write

            var reopened = new FilePreferences(path);
            // The marker read from the file must stop this second initialisation, which would
            // otherwise reset the 750 coins (1000 - 250) to 1000 and, with another seed, probably
            // change the avatar.
            StoredPreferences.InitialiseFirstStart(reopened, tessaro, new RandomSource(99));
            Assert.Equal(750, Coins.Balance(reopened));
            Assert.Equal(avatar, StoredPreferences.Avatar(reopened));
            Assert.Equal("Ann", StoredPreferences.Username(reopened));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
