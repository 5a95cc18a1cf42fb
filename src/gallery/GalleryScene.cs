/*
 * Lays out four showcase pages of the game's art at fixed coordinates under one canvas. Definition
 * wraps a page name and an art set in a scene whose callback runs Build; Build makes the camera
 * and canvas, then hands the canvas's transform to the method for that name. Those methods work
 * out positions and leave most entity creation to Picture and Label. Positions count from the
 * lower-left corner with y growing upwards, and x = 540 is the middle of a 1080-wide layout.
 */
using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Scenes;

namespace Pawnstorm.Gallery;

/// <summary>
/// Galleries of the game's art on the game's canvas: the board in the game's starting position, the piece set on
/// both square colours, the avatars with the coin, and the widget kit by name.
/// </summary>
public static class GalleryScene
{
    /// <summary>The galleries there are.</summary>
    public static readonly IReadOnlyList<string> Names = ["board", "pieces", "avatars", "widgets"];

    /// <summary>
    /// Used by Label alone; the sample field's text sits on a light fill and brings its own dark
    /// colours.
    /// </summary>
    private static readonly Color caption = Color.Rgb(0xE8, 0xEA, 0xEE);

    /// <summary>
    /// The name is captured here without a check, so an unknown one throws only when the scene's
    /// callback runs Build.
    /// </summary>
    public static SceneDefinition Definition(string name, ArtSet art) => new($"Gallery {name}", app => Build(app, name, art));

    public static void Build(App app, string name, ArtSet art)
    {
        MainCamera.Create();
        var canvas = Canvas.Create("Gallery");
        var root = canvas.Transform;
        // These cases and Names are matched by hand: a name added only to the list ends in the
        // default branch and throws.
        switch (name)
        {
            case "board": Board(root, art); break;
            case "pieces": Pieces(root, art); break;
            case "avatars": Avatars(root, art); break;
            case "widgets": Widgets(root, art); break;
            default: throw new ArgumentException($"No gallery named \"{name}\".", nameof(name));
        }
    }

    private static void Board(Transform root, ArtSet art)
    {
        Label(root, "Board", new Vector2(540, 1720), 64);
        const float cell = 128f;
        // Centre of the lower-left square: half a board (512) back from (540, 960), then half a
        // cell in, which gives (92, 512). Row 0 then lies at y = 512 + 7 * 128 = 1408.
        var origin = new Vector2(540 - 4 * cell + cell / 2, 960 - 4 * cell + cell / 2);
        var layout = BoardLayout.Standard;
        for (int row = 0; row < 8; row++)
            for (int col = 0; col < 8; col++)
            {
                // Row 0 is drawn at the top, so White's rows 6 and 7 face the player at the bottom.
                var at = origin + new Vector2(col * cell, (7 - row) * cell);
                // An even sum is light: row 0, column 0 at the top left is light, and row 7,
                // column 0 at the bottom left is dark.
                Picture(root, $"{row}-{col}", (row + col) % 2 == 0 ? art.LightSquare : art.DarkSquare, at, new Vector2(cell));
                // The layout is a flat list read row by row, so row 7, column 4 is entry 60; an
                // empty entry yields no picture. The type's numeric value picks the sprite, so
                // both sets must keep the enum's order.
                Sprite? piece = layout[row * 8 + col] is { } p
                    ? (p.Color == Piece.PieceColor.WHITE ? art.WhitePieces : art.BlackPieces)[(int)p.Type]
                    : null;
                if (piece is not null) Picture(root, $"piece {row}-{col}", piece, at, new Vector2(cell * 0.9f));
                // "3 or 4" is a single pattern, so the test needs row 5 and either column.
                if (row == 5 && col is 3 or 4) Picture(root, $"marker {row}-{col}", art.TargetMarker, at, new Vector2(cell * 0.5f));
            }
    }

    private static void Pieces(Transform root, ArtSet art)
    {
        Label(root, "Pieces", new Vector2(540, 1760), 64);
        const float cell = 160f;
        // The sets are indexed by piece type.
        var names = Enum.GetValues<Piece.PieceType>().OrderBy(t => (int)t).Select(t => t.ToString().ToLowerInvariant()).ToArray();
        var rows = new (string Title, Sprite[] Set, Sprite Square)[]
        {
            ("White on light", art.WhitePieces, art.LightSquare),
            ("White on dark", art.WhitePieces, art.DarkSquare),
            ("Black on light", art.BlackPieces, art.LightSquare),
            ("Black on dark", art.BlackPieces, art.DarkSquare),
        };
        for (int r = 0; r < rows.Length; r++)
        {
            float y = 1520 - r * 360;
            Label(root, rows[r].Title, new Vector2(540, y + 120), 40);
            for (int i = 0; i < names.Length; i++)
            {
                // Centres the row for any count: six names give offsets of -2.5 to 2.5 cells, x
                // from 140 to 940. Dividing by 2f keeps the half that integer division would lose.
                var at = new Vector2(540 + (i - (names.Length - 1) / 2f) * cell, y);
                Picture(root, $"square {r}-{i}", rows[r].Square, at, new Vector2(cell - 8));
                // The name fits the sprite only while the enum's values run from 0 without gaps; a
                // set shorter than the names throws here.
                Picture(root, $"{names[i]} {r}", rows[r].Set[i], at, new Vector2(cell * 0.9f));
            }
        }
        Label(root, string.Join("   ", names), new Vector2(540, 140), 36);
    }

    private static void Avatars(Transform root, ArtSet art)
    {
        Label(root, "Avatars", new Vector2(540, 1760), 64);
        const int columns = 4;
        const float cell = 240f;
        for (int i = 0; i < art.Avatars.Length; i++)
        {
            int c = i % columns, r = i / columns;
            // Avatar 5 falls in column 1, row 1, at (420, 1200).
            var at = new Vector2(540 + (c - (columns - 1) / 2f) * cell, 1500 - r * (cell + 60));
            Picture(root, $"avatar-{i}", art.Avatars[i], at, new Vector2(cell * 0.85f));
            Label(root, $"avatar-{i}", at - new Vector2(0, cell * 0.55f), 30);
        }
        if (art.FindSprite("coin") is { } coin)
        {
            Picture(root, "coin", coin, new Vector2(540, 260), new Vector2(160));
            Label(root, "coin", new Vector2(540, 140), 36);
        }
    }

    private static void Widgets(Transform root, ArtSet art)
    {
        Label(root, "Widget kit", new Vector2(540, 1800), 64);
        // Both samples come before the check for an empty art set, so they appear even when it
        // holds no sprites.
        SampleField(root);
        SampleFills(root, art);
        var names = art.Sprites.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        if (names.Count == 0)
        {
            Label(root, "No widgets yet", new Vector2(540, 960), 48);
            return;
        }
        const int columns = 3;
        // Rounds up so that a part-filled last row counts: 7 names make 3 rows.
        int rows = (names.Count + columns - 1) / columns;
        float cellW = 1080f / columns;
        // Up to five rows keep the full 260; more share 1300, so the grid stays between y = 1680
        // and 380, above the sample fills. Seven rows get about 186 each.
        float cellH = Math.Min(260f, 1300f / rows);
        for (int i = 0; i < names.Count; i++)
        {
            int c = i % columns, r = i / columns;
            var at = new Vector2(cellW * (c + 0.5f), 1680 - cellH * (r + 0.5f) + cellH * 0.1f);
            var sprite = art.Sprites[names[i]];
            var box = new Vector2(cellW * 0.8f, cellH * 0.62f);
            var image = Picture(root, names[i], sprite, at, box);
            image.PreservesAspect = true;
            // The caption shrinks with its cell: 260 gives 33.8, held to 32, and 186 gives 24.
            Label(root, names[i], at - new Vector2(0, cellH * 0.42f), (int)Math.Clamp(cellH * 0.13f, 18, 32));
        }
    }

    // Partial fills as the move timer and progress bars use them: a bar filled from the left, a ring filled clockwise.
    private static void SampleFills(Transform root, ArtSet art)
    {
        // Without the named sprite the light square stands in, so the fill still shows.
        var bar = Picture(root, "fill horizontal", art.FindSprite("bar-fill") ?? art.LightSquare, new Vector2(300, 300), new Vector2(420, 36));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;
        var ring = Picture(root, "fill radial", art.FindSprite("shape-circle") ?? art.LightSquare, new Vector2(800, 300), new Vector2(110, 110));
        ring.Color = Color.Rgb(0xE8, 0xB9, 0x3A);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.7f;
    }

    // A text field as the name screen has one: press to focus, type, Backspace, Enter to finish.
    private static void SampleField(Transform root)
    {
        var o = Entity.CreateUi("SampleField", root);
        var rect = o.UiRect;
        rect.SetAnchors(Vector2.Zero);
        rect.AnchoredPosition = new Vector2(540, 130);
        rect.SizeOffset = new Vector2(720, 110);
        o.AddComponent<Image>().Color = Color.Rgb(0xF4, 0xF1, 0xEA);
        var field = o.AddComponent<InputField>();
        field.CharacterLimit = 16;
        field.TextLabel = FieldText(o.Transform, "Text", "", Color.Rgb(0x22, 0x26, 0x30));
        field.Placeholder = FieldText(o.Transform, "Placeholder", "Type a name", Color.Rgb(0x22, 0x26, 0x30, 0x80));
    }

    private static Label FieldText(Transform field, string name, string words, Color color)
    {
        var o = Entity.CreateUi(name, field);
        o.UiRect.Stretch();
        // Set after Stretch, and relative to the field's size: the text is 48 narrower than the
        // 720-wide field.
        o.UiRect.SizeOffset = new Vector2(-48, 0);
        var text = o.AddComponent<Label>();
        text.Text = words;
        text.FontSize = 52;
        text.Alignment = TextAlignment.MiddleLeft;
        text.Color = color;
        return text;
    }

    /// <summary>
    /// Anchors at zero make the centre a distance from the root's lower-left corner. Hit testing is
    /// off, so pictures take no presses.
    /// </summary>
    private static Image Picture(Transform root, string name, Sprite sprite, Vector2 centre, Vector2 size)
    {
        var o = Entity.CreateUi(name, root);
        var rect = o.UiRect;
        rect.SetAnchors(Vector2.Zero);
        rect.AnchoredPosition = centre;
        rect.SizeOffset = size;
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.IsHitTarget = false;
        return image;
    }

    /// <summary>
    /// The box is 1040 wide whatever the words, and its height follows the font size. Inside this
    /// class a call to Label means this method, while AddComponent&lt;Label&gt; means the component
    /// type.
    /// </summary>
    private static void Label(Transform root, string words, Vector2 centre, int size)
    {
        var o = Entity.CreateUi($"label {words}", root);
        var rect = o.UiRect;
        rect.SetAnchors(Vector2.Zero);
        rect.AnchoredPosition = centre;
        rect.SizeOffset = new Vector2(1040, size * 1.4f);
        var text = o.AddComponent<Label>();
        text.Text = words;
        text.FontSize = size;
        text.Color = caption;
    }
}
