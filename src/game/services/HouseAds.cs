using Pawnstorm.Ads;
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Services;

/// <summary>
/// The game's own advertisements: its ways to play and its features, drawn with the game's art. Pictures are
/// looked up when an advertisement goes on screen, so a game that shows none draws none.
/// </summary>
public sealed class HouseAds : IHouseAdContent
{
    private static readonly (string Headline, string Body, string Picture)[] ads =
    [
        ("Beat the computer", "Sharpen your game against the bot: it needs no connection and never gets tired.", "icon-computer"),
        ("Play online", "Meet a player from anywhere. The winner takes twice the entry price.", "icon-online"),
        ("Play with a friend", "Pick a room name, share it with a friend, and play the same board on two devices.", "icon-friends"),
        ("Win coins", "Every win pays double your entry. Watch an advertisement in the store for more coins.", "coin"),
        ("Play your way", "Switch the sound on or off in Settings, whenever you like.", "icon-sound"),
    ];

    private readonly ArtSet art;
    private readonly Lazy<HouseAdStyle> style;

    public HouseAds(ArtSet art)
    {
        this.art = art;
        style = new Lazy<HouseAdStyle>(() => new HouseAdStyle
        {
            Backdrop = Palette.Shadow.WithAlpha(0.94f),
            Panel = art.Sprites["panel"],
            PanelColor = Palette.Surface,
            CloseButton = art.Sprites["button-round"],
            CloseIcon = art.Sprites["icon-close"],
            Text = Palette.Text,
            TextMuted = Palette.TextMuted,
            Accent = Palette.Gold,
            HeadlineSize = Palette.TitleSize,
            BodySize = Palette.BodySize,
            CaptionSize = Palette.CaptionSize,
        });
    }

    public int Count => ads.Length;

    public HouseAd this[int index]
    {
        get
        {
            var (headline, body, picture) = ads[index];
            return new HouseAd(headline, body, art.Sprites[picture]);
        }
    }

    /// <summary>The overlay in the game's palette and widget kit.</summary>
    public HouseAdStyle Style => style.Value;
}
