using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using static Pawnstorm.Game.Scenes.Widgets;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// What a window shows instead of the game when its profile is held by another window: why, how to go on, and a
/// button (or Escape, or Enter) that closes it. It is the host's own screen, drawn with the game's widget kit in
/// the host's frame loop, and none of the game: nothing of the profile is read or written.
/// </summary>
public static class ProfileInUseScreen
{
    public const string SceneName = "ProfileInUse";

    public const string Title = "Profile in use";

    /// <summary>The screen's explanation for the profile.</summary>
    public static string Explanation(string profile)
        => $"Pawnstorm is already open with the profile \"{profile}\". Close that window first, or start another player with --profile NAME.";

    /// <summary>The one line for standard error.</summary>
    public static string ErrorLine(string profile)
        => $"Pawnstorm: the profile \"{profile}\" is in use by another Pawnstorm window; close that window first, or start with another profile: --profile NAME";

    /// <summary>Gives the App this screen as its only scene and asks for it; <paramref name="close"/> ends the window.</summary>
    public static string? Install(App app, string profile, Action close)
    {
        app.Scenes.SetBuildList(new SceneDefinition(SceneName, _ => Build(profile, close)));
        app.Scenes.RequestLoad(SceneName);
        return null;
    }

    private static void Build(string profile, Action close)
    {
        MainCamera.Create();
        var background = new Entity("Background");
        background.AddComponent<SpriteView>().Sprite = ArtSet.Shared.Sprites["background"];
        background.AddComponent<SpriteScaler>();

        var canvas = Canvas.Create("ProfileInUseCanvas").Transform;
        var panel = Image("ProfileInUsePanel", canvas, "panel-dialog", new Vector2(880f, 640f), new Vector2(0f, 100f)).Transform;
        Label("ProfileInUseTitle", panel, Title, Palette.HeadingSize, new Vector2(760f, 100f), new Vector2(0f, 220f), bold: true);
        Label("ProfileInUseText", panel, Explanation(profile), Palette.CaptionSize, new Vector2(780f, 260f), new Vector2(0f, 40f),
            color: Palette.TextMuted);
        Button("ProfileInUseCloseBtn", panel, "button-primary", new Vector2(720f, 150f), new Vector2(0f, -200f), close, "Close");
        new Entity("ProfileInUseKeys").AddComponent<CloseKeys>().Close = close;
    }

    /// <summary>Escape and Enter close the window as the button does.</summary>
    private sealed class CloseKeys : Behaviour
    {
        public Action? Close;

        // Keys come with input, which steps the App: nothing to do between.
        protected override bool NeedsEveryFrame => false;

        protected override void OnFrame()
        {
            if (App.Input.WasKeyPressed(Key.Escape) || App.Input.WasKeyPressed(Key.Enter)) Close?.Invoke();
        }
    }
}
