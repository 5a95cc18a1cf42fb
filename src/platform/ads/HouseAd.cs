using Pawnstorm.Engine.World;

namespace Pawnstorm.Ads;

/// <summary>What one house advertisement says and shows.</summary>
/// <param name="Headline">One short line, in large type.</param>
/// <param name="Body">One or two sentences under the headline.</param>
/// <param name="Picture">The picture above the headline, or null for none.</param>
public sealed record HouseAd(string Headline, string Body, Sprite? Picture);

/// <summary>How the overlay looks: the pictures and colours the game gives it, so advertisements match the game.</summary>
public sealed record HouseAdStyle
{
    /// <summary>Covers the whole view behind the panel and takes every press.</summary>
    public Color Backdrop { get; init; } = new(0f, 0f, 0f, 0.9f);

    /// <summary>The panel the advertisement sits on; null draws a plain rectangle of <see cref="PanelColor"/>.</summary>
    public Sprite? Panel { get; init; }

    public Color PanelColor { get; init; } = new(0.2f, 0.22f, 0.28f);

    /// <summary>The close button's face and its icon.</summary>
    public Sprite? CloseButton { get; init; }

    public Sprite? CloseIcon { get; init; }

    public Color Text { get; init; } = Color.White;

    public Color TextMuted { get; init; } = new(0.7f, 0.72f, 0.78f);

    /// <summary>Colour of the line that says the reward was earned.</summary>
    public Color Accent { get; init; } = new(0.95f, 0.75f, 0.27f);

    public int HeadlineSize { get; init; } = 72;
    public int BodySize { get; init; } = 42;
    public int CaptionSize { get; init; } = 32;
}

/// <summary>
/// The advertisements the service shows, in turn, and the overlay's look. The service asks for an advertisement's
/// words and pictures only when it goes on screen, so loading one draws nothing.
/// </summary>
public interface IHouseAdContent
{
    /// <summary>How many advertisements there are; at least one.</summary>
    int Count { get; }

    /// <summary>The advertisement at a place of the rotation.</summary>
    HouseAd this[int index] { get; }

    /// <summary>How the overlay looks.</summary>
    HouseAdStyle Style { get; }
}
