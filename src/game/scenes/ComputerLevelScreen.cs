using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Menu;
using static Pawnstorm.Game.Scenes.MenuWidgets;
using static Pawnstorm.Game.Scenes.Widgets;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// Builds the level screen of the game against the computer: over a dimmed backdrop, a panel with the title, one
/// button per level (its name and a line on how it plays; the marked one on the primary face), the Play button and
/// the close button. Objects are named after the level: "ComputerLevelHardBtn".
/// </summary>
public static class ComputerLevelScreen
{
    /// <summary>What each level's button says under its name, in the order of <see cref="BotLevels.All"/>.</summary>
    public static readonly string[] Descriptions =
    [
        "Makes mistakes: good for learning",
        "Looks three moves ahead",
        "Searches deep for half a second",
        "Its strongest: two seconds a move",
    ];

    private static readonly Vector2 LevelSize = new(760f, 150f);
    private const float FirstLevelY = 270f, LevelStep = 172f;

    public static void Build(Transform canvas, MenuController menu)
    {
        var screen = DimScreen("ComputerLevelScreen", canvas);
        var panel = Image("ComputerLevelPanel", screen.Transform, "panel-dialog", new Vector2(880f, 1180f), new Vector2(0f, 60f)).Entity;
        var p = panel.Transform;
        Label("ComputerLevelTitle", p, "Play vs Computer", Palette.HeadingSize, new Vector2(700f, 100f), new Vector2(0f, 490f), bold: true);
        Label("ComputerLevelCaption", p, "Choose how strongly the computer plays", Palette.CaptionSize, new Vector2(780f, 60f),
            new Vector2(0f, 405f), color: Palette.TextMuted);
        Button("ComputerLevelCloseBtn", p, "button-round", new Vector2(112f, 112f), new Vector2(380f, 530f), menu.ComputerLevelCloseBtn,
            icon: "icon-close");

        menu.computerLevelMarkedFace = Kit("button-primary");
        menu.computerLevelFace = Kit("button-secondary");
        var levels = BotLevels.All;
        menu.computerLevelButtons = new Engine.UI.Image[levels.Count];
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            string name = $"ComputerLevel{level.Name()}Btn";
            var button = Button(name, p, "button-secondary", LevelSize, new Vector2(0f, FirstLevelY - i * LevelStep), () => menu.ComputerLevelBtn(level));
            Label(name + "Text", button.Transform, level.Name(), Palette.ButtonSize, new Vector2(LevelSize.X - 60f, 64f), new Vector2(0f, 26f), bold: true);
            Label(name + "Caption", button.Transform, Descriptions[i], Palette.CaptionSize, new Vector2(LevelSize.X - 60f, 52f), new Vector2(0f, -32f),
                color: Palette.Text);
            menu.computerLevelButtons[i] = button.Entity.GetComponent<Engine.UI.Image>()!;
        }

        WideButton("ComputerLevelPlayBtn", p, "button-gold", new Vector2(720f, 150f), new Vector2(0f, -450f), "Play", menu.ComputerLevelPlayBtn, "icon-play");

        menu.computerLevelScreen = screen;
        menu.computerLevelPanel = panel;
        screen.SetActive(false);
    }
}
