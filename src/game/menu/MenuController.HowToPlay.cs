namespace Pawnstorm.Game.Menu;

// The two ways to the "How to play" page: the home screen's help button and the settings screen's button.
public sealed partial class MenuController
{
    public void HomeHowToPlayBtn() => OpenHowToPlay();

    public void SettingsHowToPlayBtn() => OpenHowToPlay();

    private void OpenHowToPlay()
    {
        Audio.PlayButtonSound();
        if (AnimationsRunning) return;
        HowToPlay.Find()?.Show();
    }
}
