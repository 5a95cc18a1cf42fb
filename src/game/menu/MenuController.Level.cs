using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Bot;

namespace Pawnstorm.Game.Menu;

// The level screen between the computer button and the game: the four levels, the last one chosen marked, and the
// play button that remembers the choice and starts the game.
public sealed partial class MenuController
{
    public Entity computerLevelScreen = null!;
    public Entity computerLevelPanel = null!;

    /// <summary>The levels' buttons, in the order of <see cref="BotLevels.All"/>.</summary>
    public Image[] computerLevelButtons = Array.Empty<Image>();

    /// <summary>The face of the marked level's button, and of the others.</summary>
    public Sprite computerLevelMarkedFace = null!;
    public Sprite computerLevelFace = null!;

    /// <summary>The level marked on the level screen; the game starts at it when Play is pressed.</summary>
    public BotLevel computerLevelMarked { get; private set; } = BotLevels.Default;

    // The home screen gives way; the level screen opens with the level the player chose last marked.
    private void ComputerLevelShow()
    {
        HomeClose();
        App.Tweens.Wait(0.7f).WhenDone(() =>
        {
            ComputerLevelMark(BotLevels.Stored(App.Preferences));
            computerLevelPanel.Transform.LocalScale = Vector3.Zero;
            computerLevelScreen.SetActive(true);
            computerLevelPanel.Transform.AnimateScale(1f, 0.2f).SetEase(Ease.OutBack);
        });
    }

    /// <summary>Marks a level; the game is not started until Play.</summary>
    public void ComputerLevelBtn(BotLevel level)
    {
        Audio.PlayButtonSound();
        ComputerLevelMark(level);
    }

    private void ComputerLevelMark(BotLevel level)
    {
        computerLevelMarked = level;
        for (int i = 0; i < computerLevelButtons.Length; i++)
            computerLevelButtons[i].Sprite = BotLevels.All[i] == level ? computerLevelMarkedFace : computerLevelFace;
    }

    /// <summary>Remembers the marked level and starts the game against the computer at it.</summary>
    public void ComputerLevelPlayBtn()
    {
        Audio.PlayButtonSound();
        if (AnimationsRunning) return;
        BotLevels.Save(App.Preferences, computerLevelMarked);
        computerLevelScreen.SetActive(false);
        ConnectingShow();
        _ = Network.PlayOffline();
    }

    public void ComputerLevelCloseBtn()
    {
        Audio.PlayButtonSound();
        if (AnimationsRunning) return;
        computerLevelPanel.Transform.AnimateScale(0f, 0.2f).SetEase(Ease.InBack).WhenDone(() =>
        {
            computerLevelScreen.SetActive(false);
            HomeShow();
        });
    }
}
