using Pawnstorm.Engine.Scenes;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class SceneTests
{
    private static AppDriver TwoScenes()
    {
        var d = new AppDriver();
        d.App.Scenes.SetBuildList(
            new SceneDefinition("Menu", _ => new GameObject("menuThing").AddComponent<Probe>()),
            new SceneDefinition("Game", _ => new GameObject("gameThing").AddComponent<Probe>()));
        return d;
    }

    [Theory]
    [InlineData("Game", 1)]
    [InlineData("Menu", 0)]
    public void LoadScene_ByNameOrNumber_ReplacesTheLoadedScene(string name, int number)
    {
        foreach (var byName in new[] { true, false })
        {
            var d = TwoScenes();
            d.Do(() => d.App.Scenes.LoadScene(1 - number));
            d.Step();
            d.Do(() => { if (byName) d.App.Scenes.LoadScene(name); else d.App.Scenes.LoadScene(number); });
            Assert.NotEqual(name, d.App.Scenes.ActiveScene.name);
            d.Step();

            Assert.Equal(name, d.App.Scenes.ActiveScene.name);
            Assert.Equal(number, d.App.Scenes.ActiveScene.buildIndex);
            Assert.Single(d.App.Scenes.ActiveScene.RootObjects);
            Assert.Equal(name == "Game" ? "gameThing" : "menuThing", d.App.Scenes.ActiveScene.RootObjects[0].name);
        }
    }

    [Fact]
    public void LoadScene_DisablesAndDestroysTheOldScene_ThenRaisesSceneLoaded()
    {
        var d = TwoScenes();
        var loaded = new List<string>();
        d.App.Scenes.sceneLoaded += (scene, _) => loaded.Add($"{scene.name}@{Probe.Journal(d.App).Count}");
        d.Do(() => d.App.Scenes.LoadScene("Menu"));
        d.Step(2);
        d.Do(() => d.App.Scenes.LoadScene("Game"));
        d.Step();

        var journal = Probe.Journal(d.App);
        Assert.Equal(
            new[] { "menuThing:Awake", "menuThing:OnEnable", "menuThing:Start", "menuThing:Update", "menuThing:Render",
                    "menuThing:OnDisable", "menuThing:OnDestroy", "gameThing:Awake", "gameThing:OnEnable" },
            journal);
        Assert.Equal(new[] { "Menu@2", "Game@9" }, loaded);
    }

    private sealed class MenuController : Behaviour
    {
        public static MenuController? Instance => App.Current.Instances.Get<MenuController>();
        protected override void Awake() => App.Instances.TryRegister(this);
    }

    [Fact]
    public void SceneController_OfASecondEntry_TakesOverTheInstance()
    {
        var d = new AppDriver();
        d.App.Scenes.SetBuildList(
            new SceneDefinition("Menu", _ => new GameObject("Menu").AddComponent<MenuController>()),
            new SceneDefinition("Game", _ => new GameObject("Board")));
        d.Do(() => d.App.Scenes.LoadScene("Menu"));
        d.Step();
        var first = d.Get(() => MenuController.Instance);
        d.Do(() => d.App.Scenes.LoadScene("Game"));
        d.Step();
        Assert.Null(d.Get(() => MenuController.Instance));
        d.Do(() => d.App.Scenes.LoadScene("Menu"));
        d.Step();

        var second = d.Get(() => MenuController.Instance);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(second!.IsAlive);
    }

    [Fact]
    public void DontDestroyOnLoad_KeepsTheObjectAndItsChildrenAcrossLoads()
    {
        var d = TwoScenes();
        d.Do(() => d.App.Scenes.LoadScene("Menu"));
        d.Step();
        var keeper = d.Get(() =>
        {
            var k = new GameObject("DontDestroy");
            new GameObject("child", k.transform).AddComponent<Probe>();
            GameObject.DontDestroyOnLoad(k);
            return k;
        });
        d.Do(() => d.App.Scenes.LoadScene("Game"));
        d.Step();
        d.Do(() => d.App.Scenes.LoadScene("Menu"));
        d.Step();

        Assert.True(keeper.IsAlive);
        Assert.Same(keeper, d.Find("DontDestroy"));
        Assert.NotNull(d.Find("child"));
        Assert.DoesNotContain("child:OnDisable", Probe.Journal(d.App));
        Assert.Same(d.App.Scenes.PersistentScene, keeper.scene);
    }

    private sealed class SpawnsOnDisable : Behaviour
    {
        protected override void OnDisable() => new GameObject("straggler").AddComponent<Probe>();
    }

    [Fact]
    public void ObjectMadeWhileASceneCloses_GoesWithThatScene()
    {
        var d = TwoScenes();
        d.Do(() => d.App.Scenes.LoadScene("Menu"));
        d.Step();
        d.Do(() => new GameObject("spawner").AddComponent<SpawnsOnDisable>());
        d.Do(() => d.App.Scenes.LoadScene("Game"));
        d.Step(2);

        Assert.Equal(new[] { "straggler:Awake", "straggler:OnEnable", "straggler:OnDisable", "straggler:OnDestroy" },
            Probe.Journal(d.App).Where(l => l.StartsWith("straggler")));
        Assert.Equal(new[] { "gameThing" }, d.App.Scenes.ActiveScene.RootObjects.Select(o => o.name));
    }

    [Fact]
    public void Find_ReturnsOnlyActiveObjects_DepthFirstAmongLoadedScenes()
    {
        var d = new AppDriver();
        var (visible, hidden) = d.Get(() =>
        {
            var off = new GameObject("off");
            off.SetActive(false);
            var hiddenOne = new GameObject("target", off.transform);
            var on = new GameObject("on");
            var visibleOne = new GameObject("target", new GameObject("deep", on.transform).transform);
            return (visibleOne, hiddenOne);
        });

        Assert.Same(visible, d.Find("target"));
        d.Do(() => visible.SetActive(false));
        Assert.Null(d.Get(() => GameObject.Find("target")));
        Assert.Null(d.Get(() => GameObject.Find("nobody")));
        Assert.False(hidden.activeInHierarchy);
    }

    [Fact]
    public void LoadScene_UnknownNameOrNumber_FailsNamingIt()
    {
        var d = TwoScenes();
        var byName = Assert.Throws<ArgumentException>(() => d.App.Scenes.LoadScene("Lobby"));
        Assert.Contains("\"Lobby\"", byName.Message);
        var byNumber = Assert.Throws<ArgumentOutOfRangeException>(() => d.App.Scenes.LoadScene(2));
        Assert.Contains("2", byNumber.Message);
    }

    [Fact]
    public void SceneBuildThatThrows_IsLogged_AndTheAppKeepsRunning()
    {
        var d = new AppDriver();
        d.App.Scenes.SetBuildList(new SceneDefinition("Menu", _ =>
        {
            new GameObject("made").AddComponent<Probe>();
            throw new InvalidOperationException("no art");
        }));
        d.Do(() => d.App.Scenes.LoadScene(0));
        d.Step(2);

        Assert.Contains(d.LogLines, l => l.Contains("Scene \"Menu\" could not be built: InvalidOperationException: no art"));
        Assert.Equal("Menu", d.App.Scenes.ActiveScene.name);
        Assert.Contains("made:Start", Probe.Journal(d.App));
    }
}
