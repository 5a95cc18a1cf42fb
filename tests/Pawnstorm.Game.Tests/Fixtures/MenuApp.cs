using Pawnstorm.Engine;
using Pawnstorm.Engine.Storage;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Menu;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>
/// A headless App started as the game starts: on the "Menu" scene, with a preferences store that a test may fill
/// first. Steps, presses and reads go through the App as a player's would.
/// </summary>
public sealed class MenuApp
{
    private MenuApp(AppDriver driver) => Driver = driver;

    public AppDriver Driver { get; }
    public App App => Driver.App;
    public MemoryPreferences Preferences => Driver.Preferences;
    public HeadlessPlatform Platform => Driver.Platform;

    /// <summary>Starts the game; <paramref name="name"/> and <paramref name="coins"/> make a returning player.</summary>
    public static MenuApp Start(string? name = null, int? coins = null, int? sound = null, int seed = 12345,
        int screenWidth = 1080, int screenHeight = 1920, MemoryPreferences? preferences = null, Action<AppDriver>? before = null,
        BoardLayout? gameLayout = null)
    {
        var driver = new AppDriver(seed, screenWidth, screenHeight, preferences);
        if (name is not null || coins is not null)
        {
            driver.Preferences.SetInt("firstTime", 1);
            driver.Preferences.SetInt("money", coins ?? 1000);
        }
        if (name is not null) driver.Preferences.SetString("username", name);
        if (sound is int s) driver.Preferences.SetInt("sound", s);
        before?.Invoke(driver);
        driver.Do(() =>
        {
            PawnstormGame.Configure(driver.App);
            if (gameLayout is not null)
                driver.App.Scenes.SetBuildList(
                    new SceneDefinition(SceneNames.Menu, MenuScene.Build),
                    new SceneDefinition(SceneNames.Game, app => GameScene.Build(app, gameLayout)));
        });
        driver.Step(2); // the scene loads at the end of the first frame and starts in the second
        return new MenuApp(driver);
    }

    public MenuController Menu => Driver.Get(() => MenuController.Instance);

    public Tessaro Tessaro => Driver.Get(() => Tessaro.Load());

    /// <summary>Whether an object by that name is active in the loaded scenes.</summary>
    public bool IsShown(string name) => Driver.Get(() => Entity.FindActive(name) is { IsActiveInHierarchy: true });

    public int RunningAnimations => Driver.Get(() => App.Tweens.RunningCount);

    /// <summary>Steps until no animation or wait of the menu runs.</summary>
    public void Settle(double limit = 10) => Driver.RunUntil(() => App.Tweens.RunningCount == 0, "the menu's animations to end", limit);

    public void Click(string name) => Driver.Click(name);

    /// <summary>
    /// Presses the home screen's computer button and, on the level screen it opens, the given level (or none, to keep
    /// the one marked), then Play.
    /// </summary>
    public void PlayComputer(string? level = null)
    {
        Click("HomePlayWithComputerBtn");
        Until(() => IsShown("ComputerLevelScreen"), "the computer's level screen");
        Settle();
        if (level is not null) Click($"ComputerLevel{level}Btn");
        Click("ComputerLevelPlayBtn");
    }

    /// <summary>Presses a field and types into it, as a player does.</summary>
    public void TypeInto(string field, string text)
    {
        Driver.Click(field);
        Driver.Type(text);
    }

    public string FieldText(string field) => Driver.Get(() => Entity.FindActive(field)!.GetComponent<InputField>()!.Text);

    public string LabelText(string name) => Driver.Get(() => Label(name).Text);

    public Label Label(string name) => Driver.Get(() => Entity.FindActive(name)!.GetComponent<Label>()!);

    /// <summary>The one-line message the menu shows now, or null while none shows.</summary>
    public string? Line => IsShown("MessageText") ? LabelText("MessageText") : null;

    /// <summary>The stored balance, read from whatever store the App uses.</summary>
    public int Coins => App.Preferences.GetInt("money");

    /// <summary>The name of the loaded scene.</summary>
    public string Scene => App.Scenes.ActiveScene.Name;

    /// <summary>Presses a board cell where the camera shows it.</summary>
    public void PressCell(int x, int y)
        => Driver.PressWorld(Driver.Get(() => Board.Instance.GetCell(x, y).cellObject.WorldPosition));

    public int Clicks => Driver.Audio.CountOf("button");

    /// <summary>Seconds on the App's clock.</summary>
    public double Time => App.Time;

    /// <summary>
    /// Steps frame by frame for the given seconds and returns, per object name, the App times (from the start of
    /// the stepping) at which the object was first seen active and first seen inactive after that.
    /// </summary>
    public Dictionary<string, (double? On, double? Off)> Watch(double seconds, params string[] names)
    {
        var seen = names.ToDictionary(n => n, n => ((double?)null, (double?)null));
        double start = Time;
        var was = names.ToDictionary(n => n, IsShown);
        while (Time - start < seconds - 1e-9)
        {
            Driver.Step();
            foreach (var n in names)
            {
                bool now = IsShown(n);
                var (on, off) = seen[n];
                if (now && !was[n] && on is null) on = Time - start;
                if (!now && was[n] && off is null) off = Time - start;
                seen[n] = (on, off);
                was[n] = now;
            }
        }
        return seen;
    }

    /// <summary>Steps until the condition holds.</summary>
    public void Until(Func<bool> condition, string description, double limit = 30) => Driver.RunUntil(condition, description, limit);
}
