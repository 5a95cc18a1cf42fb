using Pawnstorm.Engine;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>
/// One of the game's scenes started headless in a window of the given size, for a returning player, with its
/// opening animations over; every object of it can be walked, shown or not.
/// </summary>
public sealed class SceneWalk
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    private SceneWalk(AppDriver driver) => Driver = driver;

    public AppDriver Driver { get; }

    public static TheoryData<string> Scenes => new() { SceneNames.Menu, SceneNames.Game };

    public static SceneWalk Start(string scene, int width = DefaultWidth, int height = DefaultHeight)
    {
        var driver = new AppDriver(screenWidth: width, screenHeight: height);
        driver.Preferences.SetInt("firstTime", 1);
        driver.Preferences.SetString("username", "Ann");
        driver.Do(() => PawnstormGame.Configure(driver.App, firstScene: scene));
        driver.Step(2);
        driver.StepSeconds(2);
        return new SceneWalk(driver);
    }

    /// <summary>Pixels per canvas unit in this window.</summary>
    public float CanvasScale => Driver.Get(() => Driver.App.Ui.CanvasScale);

    /// <summary>Every component of the type in the loaded scenes, on shown and hidden objects alike.</summary>
    public List<T> All<T>() where T : Component => Driver.Get(() =>
    {
        var found = new List<T>();
        foreach (var root in Driver.App.Scenes.LoadedRoots()) Collect(root.Transform, found);
        return found;
    });

    private static void Collect<T>(Transform t, List<T> into) where T : Component
    {
        foreach (var c in t.Entity.Components)
            if (c is T match) into.Add(match);
        foreach (var child in t.Children) Collect(child, into);
    }
}
