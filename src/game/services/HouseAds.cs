using Pawnstorm.Ads;
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Services;

/// <summary>The game's own advertisements: its ways to play and its features, drawn with the game's art.</summary>
public static class HouseAds
{
    /// <summary>The advertisements, shown in turn.</summary>
    public static IReadOnlyList<HouseAd> All(ArtSet art) =>
    [
        new("Beat the computer", "Sharpen your game against the bot: it needs no connection and never gets tired.", art.Sprites["icon-computer"]),
        new("Play online", "Meet a player from anywhere. The winner takes twice the entry price.", art.Sprites["icon-online"]),
        new("Play with a friend", "Pick a room name, share it with a friend, and play the same board on two devices.", art.Sprites["icon-friends"]),
        new("Win coins", "Every win pays double your entry. Watch an advertisement in the store for more coins.", art.Sprites["coin"]),
        new("Play your way", "Switch the sound on or off in Settings, whenever you like.", art.Sprites["icon-sound"]),
    ];

    /// <summary>The overlay in the game's palette and widget kit.</summary>
    public static HouseAdStyle Style(ArtSet art) => new()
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
    };
}
