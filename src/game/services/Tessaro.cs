using System.Collections.Immutable;
using Pawnstorm.Ads;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Audio;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Services;

/// <summary>
/// The game's configuration: every tunable value and content reference the game reads. One shared, read-only
/// object per process, loaded through the App's resources under <see cref="ResourceName"/>.
/// </summary>
public sealed class Tessaro
{
    /// <summary>The resource name the configuration is loaded under.</summary>
    public const string ResourceName = "EditorSO";

    public required GameSettings gameSettings { get; init; }
    public required AdSettings adSettings { get; init; }

    /// <summary>The configuration of the current App.</summary>
    public static Tessaro Load() => Load(App.Current);

    /// <summary>The configuration of the given App; every load yields the same object.</summary>
    public static Tessaro Load(App app) => app.Content.Load<Tessaro>(ResourceName);

    /// <summary>Values and content of the game itself.</summary>
    public sealed class GameSettings
    {
        public const float DefaultMoveTime = 10f;
        public const int DefaultStartMoney = 1000;
        public const int DefaultGameEntryPrice = 250;

        private Lazy<ImmutableArray<Sprite>> avatarList = new(ImmutableArray<Sprite>.Empty);

        /// <summary>The avatar pictures; a stored avatar number indexes them. Element 0 is also the computer's picture.</summary>
        public ImmutableArray<Sprite> avatars { get => avatarList.Value; init => avatarList = new(value); }

        /// <summary>
        /// The avatar picture of a number; a number outside the list (another device may send any) shows the first.
        /// Null only while the list is empty.
        /// </summary>
        public Sprite? AvatarPicture(int avatarId)
        {
            var pictures = avatars;
            if (pictures.IsEmpty) return null;
            return avatarId >= 0 && avatarId < pictures.Length ? pictures[avatarId] : pictures[0];
        }

        /// <summary>
        /// Sets <see cref="avatars"/> to the pictures this finds on their first read instead of now, so reading the
        /// configuration draws no picture a screen has not asked for yet.
        /// </summary>
        internal Func<ImmutableArray<Sprite>> avatarsOnFirstRead
        {
            init => avatarList = new(value, LazyThreadSafetyMode.ExecutionAndPublication);
        }

        /// <summary>Sound of every button press.</summary>
        public required AudioClip buttonClip { get; init; }

        /// <summary>Sound of a piece arriving on its cell.</summary>
        public required AudioClip pieceClip { get; init; }

        /// <summary>Sound of the result screen opening.</summary>
        public required AudioClip finishClip { get; init; }

        /// <summary>Sound of each of the mover's last seconds; the game's own pip when the file leaves it out.</summary>
        public AudioClip? tickClip { get; init; }

        /// <summary>Seconds allowed for one move.</summary>
        public float moveTime { get; init; } = DefaultMoveTime;

        /// <summary>Coins written on the first start.</summary>
        public int startMoney { get; init; } = DefaultStartMoney;

        /// <summary>Coins a game costs and needs; a win pays twice this.</summary>
        public int gameEntryPrice { get; init; } = DefaultGameEntryPrice;

        /// <summary>Web address of the privacy policy page.</summary>
        public required string privacyPolicyUrl { get; init; }
    }

    /// <summary>Advertisement units and the reward.</summary>
    public sealed class AdSettings
    {
        /// <summary>The advertising service's own test unit for interstitial advertisements.</summary>
        public const string TestInterstitial = HouseAdUnits.TestInterstitial;

        /// <summary>The advertising service's own test unit for rewarded advertisements.</summary>
        public const string TestRewarded = HouseAdUnits.TestRewarded;

        public const string TestInterstitialIos = HouseAdUnits.TestInterstitialIos;
        public const string TestRewardedIos = HouseAdUnits.TestRewardedIos;

        public string interstitialAndroidID { get; init; } = TestInterstitial;
        public string rewardedAndroidID { get; init; } = TestRewarded;

        /// <summary>Kept for an iOS build; the desktop build does not read it.</summary>
        public string interstitialIOSID { get; init; } = TestInterstitialIos;

        /// <summary>Kept for an iOS build; the desktop build does not read it.</summary>
        public string rewardedIOSID { get; init; } = TestRewardedIos;

        /// <summary>Coins a watched rewarded advertisement adds.</summary>
        public int rewardAmount { get; init; } = 1000;
    }
}
