/*
 * Checks loading and replacing scenes through App.Scenes. RequestLoad only records the wish; the
 * next Step disables and destroys the old scene's objects, builds the new ones and raises
 * SceneLoaded. Most tests use TwoScenes, whose builders each make one entity with a Probe, and
 * read the order of lifecycle calls from the Probe journal, which is kept per App. Others cover
 * objects kept across loads, objects made while a scene closes, lookup by name, and requests or
 * builders that fail.
 */
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// The place in the build list is the scene's number, so Menu is 0 and Game is 1. Nothing is
    /// loaded yet; each test requests its first scene itself.
    /// </summary>
    private static AppDriver TwoScenes()
    {
        var d = new AppDriver();
        d.App.Scenes.SetBuildList(
            new SceneDefinition("Menu", _ => new Entity("menuThing").AddComponent<Probe>()),
            new SceneDefinition("Game", _ => new Entity("gameThing").AddComponent<Probe>()));
        return d;
    }

    [Theory]
    [InlineData("Game", 1)]
    [InlineData("Menu", 0)]
    public void RequestLoad_ByNameOrNumber_ReplacesTheLoadedScene(string name, int number)
    {
        foreach (var byName in new[] { true, false })
        {
            var d = TwoScenes();
            // Loads the other scene first (1 - 1 = 0 is Menu when Game is tested), so that the
            // load under test really has something to replace.
            d.Do(() => d.App.Scenes.RequestLoad(1 - number));
            d.Step();
            d.Do(() => { if (byName) d.App.Scenes.RequestLoad(name); else d.App.Scenes.RequestLoad(number); });
            // The request alone must not switch scenes; that waits for the step below.
            Assert.NotEqual(name, d.App.Scenes.ActiveScene.Name);
            d.Step();

            Assert.Equal(name, d.App.Scenes.ActiveScene.Name);
            Assert.Equal(number, d.App.Scenes.ActiveScene.Index);
            Assert.Single(d.App.Scenes.ActiveScene.RootObjects);
            Assert.Equal(name == "Game" ? "gameThing" : "menuThing", d.App.Scenes.ActiveScene.RootObjects[0].Name);
        }
    }

    [Fact]
    public void RequestLoad_DisablesAndDestroysTheOldScene_ThenRaisesSceneLoaded()
    {
        var d = TwoScenes();
        var loaded = new List<string>();
        // Stores the journal's length at the moment of the event, which fixes the event's place
        // among the lifecycle calls.
        d.App.Scenes.SceneLoaded += scene => loaded.Add($"{scene.Name}@{Probe.Journal(d.App).Count}");
        d.Do(() => d.App.Scenes.RequestLoad("Menu"));
        // The first step loads the scene and the second gives its object a first frame, as objects
        // built by a load do not get theirs in the same step.
        d.Step(2);
        d.Do(() => d.App.Scenes.RequestLoad("Game"));
        d.Step();

        var journal = Probe.Journal(d.App);
        Assert.Equal(
            new[] { "menuThing:OnCreated", "menuThing:OnEnabled", "menuThing:OnFirstFrame", "menuThing:OnFrame", "menuThing:OnAfterAnimations",
                    "menuThing:OnDisabled", "menuThing:OnDestroyed", "gameThing:OnCreated", "gameThing:OnEnabled" },
            journal);
        // Menu is reported after its 2 calls OnCreated and OnEnabled. Game comes at 9: Menu's 5
        // calls, 2 for its closing and 2 for the new object.
        Assert.Equal(new[] { "Menu@2", "Game@9" }, loaded);
    }

    private sealed class MenuController : Behaviour
    {
        /// <summary>
        /// Looks in the current App, so the tests read it inside the driver's Get.
        /// </summary>
        public static MenuController? Instance => App.Current.Instances.Get<MenuController>();
        protected override void OnCreated() => App.Instances.TryRegister(this);
    }

    [Fact]
    public void SceneController_OfASecondEntry_TakesOverTheInstance()
    {
        var d = new AppDriver();
        d.App.Scenes.SetBuildList(
            new SceneDefinition("Menu", _ => new Entity("Menu").AddComponent<MenuController>()),
            new SceneDefinition("Game", _ => new Entity("Board")));
        d.Do(() => d.App.Scenes.RequestLoad("Menu"));
        d.Step();
        var first = d.Get(() => MenuController.Instance);
        d.Do(() => d.App.Scenes.RequestLoad("Game"));
        d.Step();
        // Game has no controller, and the destroyed one is no longer handed out; this is what
        // leaves the place free for the second.
        Assert.Null(d.Get(() => MenuController.Instance));
        d.Do(() => d.App.Scenes.RequestLoad("Menu"));
        d.Step();

        var second = d.Get(() => MenuController.Instance);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(second!.IsAlive);
    }

    [Fact]
    public void KeepAcrossScenes_KeepsTheObjectAndItsChildrenAcrossLoads()
    {
        var d = TwoScenes();
        d.Do(() => d.App.Scenes.RequestLoad("Menu"));
        d.Step();
        var keeper = d.Get(() =>
        {
            var k = new Entity("DontDestroy");
            new Entity("child", k.Transform).AddComponent<Probe>();
            // Only the parent is named; the child made before it must come along by belonging to
            // it.
            Entity.KeepAcrossScenes(k);
            return k;
        });
        d.Do(() => d.App.Scenes.RequestLoad("Game"));
        d.Step();
        d.Do(() => d.App.Scenes.RequestLoad("Menu"));
        d.Step();

        Assert.True(keeper.IsAlive);
        Assert.Same(keeper, d.Find("DontDestroy"));
        Assert.NotNull(d.Find("child"));
        // Surviving is not enough: a child that was switched off and on again during a load would
        // have this entry.
        Assert.DoesNotContain("child:OnDisabled", Probe.Journal(d.App));
        Assert.Same(d.App.Scenes.PersistentScene, keeper.Scene);
    }

    private sealed class SpawnsOnDisable : Behaviour
    {
        /// <summary>
        /// Creates an entity in the middle of the closing, when the old scene's objects are already
        /// being disabled.
        /// </summary>
        protected override void OnDisabled() => new Entity("straggler").AddComponent<Probe>();
    }

    [Fact]
    public void ObjectMadeWhileASceneCloses_GoesWithThatScene()
    {
        var d = TwoScenes();
        d.Do(() => d.App.Scenes.RequestLoad("Menu"));
        d.Step();
        d.Do(() => new Entity("spawner").AddComponent<SpawnsOnDisable>());
        d.Do(() => d.App.Scenes.RequestLoad("Game"));
        // The first step switches scenes. The second would give a surviving straggler its
        // OnFirstFrame, which the expected journal does not have.
        d.Step(2);

        Assert.Equal(new[] { "straggler:OnCreated", "straggler:OnEnabled", "straggler:OnDisabled", "straggler:OnDestroyed" },
            Probe.Journal(d.App).Where(l => l.StartsWith("straggler")));
        Assert.Equal(new[] { "gameThing" }, d.App.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void FindActive_ReturnsOnlyActiveObjects_DepthFirstAmongLoadedScenes()
    {
        var d = new AppDriver();
        var (visible, hidden) = d.Get(() =>
        {
            // The hidden target is made first and is switched off only through its parent, so a
            // search that looked at the object's own flag alone would find it before the visible
            // one.
            var off = new Entity("off");
            off.SetActive(false);
            var hiddenOne = new Entity("target", off.Transform);
            var on = new Entity("on");
            var visibleOne = new Entity("target", new Entity("deep", on.Transform).Transform);
            return (visibleOne, hiddenOne);
        });

        Assert.Same(visible, d.Find("target"));
        d.Do(() => visible.SetActive(false));
        Assert.Null(d.Get(() => Entity.FindActive("target")));
        Assert.Null(d.Get(() => Entity.FindActive("nobody")));
        Assert.False(hidden.IsActiveInHierarchy);
    }

    [Fact]
    public void RequestLoad_UnknownNameOrNumber_FailsNamingIt()
    {
        var d = TwoScenes();
        // Bad requests throw from the call itself, before any step. The number 2 is the first one
        // past the two scenes in the list.
        var byName = Assert.Throws<ArgumentException>(() => d.App.Scenes.RequestLoad("Lobby"));
        Assert.Contains("\"Lobby\"", byName.Message);
        var byNumber = Assert.Throws<ArgumentOutOfRangeException>(() => d.App.Scenes.RequestLoad(2));
        Assert.Contains("2", byNumber.Message);
    }

    [Fact]
    public void SceneBuildThatThrows_IsLogged_AndTheAppKeepsRunning()
    {
        var d = new AppDriver();
        // The builder fails after making an object, so the scene is left half built.
        d.App.Scenes.SetBuildList(new SceneDefinition("Menu", _ =>
        {
            new Entity("made").AddComponent<Probe>();
            throw new InvalidOperationException("no art");
        }));
        d.Do(() => d.App.Scenes.RequestLoad(0));
        d.Step(2);

        Assert.Contains(d.LogLines, l => l.Contains("Scene \"Menu\" could not be built: InvalidOperationException: no art"));
        Assert.Equal("Menu", d.App.Scenes.ActiveScene.Name);
        // The scene stays active with what was made before the failure, and that object goes on to
        // its first frame.
        Assert.Contains("made:OnFirstFrame", Probe.Journal(d.App));
    }
}
