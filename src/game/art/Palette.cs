using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Art;

/// <summary>
/// The game's colours and type scale. The drawn widget kit uses these, and so should every screen, so the whole
/// game keeps one look. Sizes are in reference-canvas units (1080 x 1920).
/// </summary>
public static class Palette
{
    // Ground and surfaces, darkest first.
    public static readonly Color Background = Color.Rgb(0x1E, 0x23, 0x2D);
    public static readonly Color Surface = Color.Rgb(0x2A, 0x31, 0x40);
    public static readonly Color SurfaceRaised = Color.Rgb(0x36, 0x3F, 0x52);
    public static readonly Color Border = Color.Rgb(0x4B, 0x56, 0x6E);
    public static readonly Color Shadow = Color.Rgb(0x0B, 0x0D, 0x12);

    // Text on surfaces and on buttons.
    public static readonly Color Text = Color.Rgb(0xF4, 0xF1, 0xEA);
    public static readonly Color TextMuted = Color.Rgb(0xAE, 0xB7, 0xC8);
    public static readonly Color TextOnLight = Color.Rgb(0x22, 0x26, 0x30);

    // Actions.
    public static readonly Color Primary = Color.Rgb(0x35, 0x8C, 0x5C);
    public static readonly Color PrimaryDark = Color.Rgb(0x25, 0x66, 0x42);
    public static readonly Color Secondary = Color.Rgb(0x4A, 0x57, 0x70);
    public static readonly Color SecondaryDark = Color.Rgb(0x36, 0x40, 0x54);
    public static readonly Color Danger = Color.Rgb(0xC8, 0x4B, 0x4B);
    public static readonly Color DangerDark = Color.Rgb(0x96, 0x33, 0x36);
    public static readonly Color Gold = Color.Rgb(0xF2, 0xBE, 0x45);
    public static readonly Color GoldDark = Color.Rgb(0xB9, 0x82, 0x1E);

    // The board and its pieces.
    public static readonly Color LightSquare = Color.Rgb(0xEA, 0xDC, 0xBF);
    public static readonly Color DarkSquare = Color.Rgb(0x7E, 0x98, 0x6F);
    public static readonly Color WhitePiece = Color.Rgb(0xFB, 0xF8, 0xF0);
    public static readonly Color WhitePieceShade = Color.Rgb(0xD6, 0xCC, 0xB8);
    public static readonly Color WhitePieceLine = Color.Rgb(0x2A, 0x25, 0x20);
    public static readonly Color BlackPiece = Color.Rgb(0x4A, 0x4B, 0x55);
    public static readonly Color BlackPieceShade = Color.Rgb(0x1F, 0x20, 0x26);
    public static readonly Color BlackPieceLine = Color.Rgb(0x0E, 0x0E, 0x12);
    public static readonly Color BlackPieceDetail = Color.Rgb(0x8C, 0x8E, 0x9C);
    public static readonly Color Marker = Color.Rgb(0x1D, 0x3A, 0x33);
    public static readonly Color CaptureMarker = Color.Rgb(0xD2, 0x4A, 0x3A);

    // Aids on the board: the last move's two cells, the selected piece's cell, a king in check.
    public static readonly Color LastMoveTint = Color.Rgb(0xF0, 0xCF, 0x4C, 0x70);
    public static readonly Color SelectedTint = Color.Rgb(0xF7, 0xE3, 0x5C, 0xB8);
    public static readonly Color Check = Color.Rgb(0xE5, 0x3B, 0x35, 0xE6);

    // Type scale: font sizes in canvas units. The smallest stay readable at half the default window (a quarter of
    // a canvas unit to a pixel there): a caption is then 9.5 pixels high, body text 11.
    public const int DisplaySize = 96;
    public const int TitleSize = 72;
    public const int HeadingSize = 56;
    public const int ButtonSize = 48;
    public const int BodySize = 44;
    public const int CaptionSize = 38;

    // Corner radii and spacing in canvas units.
    public const int RadiusLarge = 48;
    public const int RadiusMedium = 32;
    public const int RadiusSmall = 20;
    public const int SpaceSmall = 16;
    public const int SpaceMedium = 32;
    public const int SpaceLarge = 56;
}
