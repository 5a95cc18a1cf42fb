namespace Pawnstorm.Ads;

/// <summary>A place the game loads advertisements for: its identifier, its format, and how long one runs.</summary>
/// <param name="Id">The identifier the game loads with.</param>
/// <param name="Format">The format every advertisement of the unit has.</param>
/// <param name="Seconds">How long an advertisement of the unit runs before it ends (and, rewarded, pays).</param>
public sealed record AdUnit(string Id, AdFormat Format, float Seconds);

/// <summary>The service's own units, which every build knows.</summary>
public static class HouseAdUnits
{
    public const string TestInterstitial = "house-test-interstitial";
    public const string TestRewarded = "house-test-rewarded";
    public const string TestInterstitialIos = "house-test-interstitial-ios";
    public const string TestRewardedIos = "house-test-rewarded-ios";

    /// <summary>Seconds an interstitial runs.</summary>
    public const float InterstitialSeconds = 5f;

    /// <summary>Seconds a rewarded advertisement must be watched.</summary>
    public const float RewardedSeconds = 10f;

    /// <summary>The four test units.</summary>
    public static IReadOnlyList<AdUnit> All { get; } =
    [
        new(TestInterstitial, AdFormat.Interstitial, InterstitialSeconds),
        new(TestRewarded, AdFormat.Rewarded, RewardedSeconds),
        new(TestInterstitialIos, AdFormat.Interstitial, InterstitialSeconds),
        new(TestRewardedIos, AdFormat.Rewarded, RewardedSeconds),
    ];
}
