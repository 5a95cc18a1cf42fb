/*
 * Walks one App through a whole short session: it loads a scene, clicks a button, runs a scale
 * animation to its end and switches to another scene. Recorder writes lifecycle calls to a static
 * list, which the test compares after the load and again after the switch.
 */
using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.UI;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class SmokeTests
{
    private sealed class Recorder : Behaviour
    {
        public static List<string> Calls = new();
        /// <summary>
        /// The child count shows when this runs: the child is added after the component, yet 1 is
        /// expected, so OnCreated waits until the builder has made it.
        /// </summary>
        protected override void OnCreated() => Calls.Add($"{Entity.Name}:OnCreated:{Transform.ChildCount}");
        protected override void OnEnabled() => Calls.Add($"{Entity.Name}:OnEnabled");
        protected override void OnFirstFrame() => Calls.Add($"{Entity.Name}:OnFirstFrame");
        /// <summary>
        /// Only the first frame is noted, so the list does not depend on the number of steps.
        /// </summary>
        protected override void OnFrame() { if (!Calls.Contains($"{Entity.Name}:OnFrame")) Calls.Add($"{Entity.Name}:OnFrame"); }
        protected override void OnDisabled() => Calls.Add($"{Entity.Name}:OnDisabled");
        protected override void OnDestroyed() => Calls.Add($"{Entity.Name}:OnDestroyed");
    }

    [Fact]
    public void SceneLifecycle_ClickAndTween()
    {
        // The list is static and would otherwise keep entries from an earlier run.
        Recorder.Calls = new();
        var d = new AppDriver();
        int clicks = 0;
        d.App.Scenes.SetBuildList(
            new SceneDefinition("Menu", app =>
            {
                var root = new Entity("root");
                root.AddComponent<Recorder>();
                new Entity("child", root.Transform);
                var canvas = Canvas.Create("Canvas");
                var btn = Entity.CreateUi("PlayBtn", canvas.Transform);
                btn.UiRect.SizeOffset = new Vector2(200, 100);
                btn.AddComponent<Image>();
                btn.AddComponent<Button>().Clicked += () => clicks++;
            }),
            new SceneDefinition("Game", app => new Entity("other")));
        d.App.Scenes.RequestLoad(0);
        d.Step(2);
        Assert.Equal(new[] { "root:OnCreated:1", "root:OnEnabled", "root:OnFirstFrame", "root:OnFrame" }, Recorder.Calls);
        d.Click("PlayBtn");
        Assert.Equal(1, clicks);

        var t = d.Find("root").Transform;
        d.Do(() => t.AnimateScale(2f, 0.2f).SetEase(Ease.OutBack));
        // Longer than the 0.2 s animation. OutBack overshoots its target on the way, so the exact
        // scale of 2 can only be expected after the end.
        d.StepSeconds(0.25);
        Assert.Equal(new Vector3(2f), t.LocalScale);

        d.Do(() => d.App.Scenes.RequestLoad("Game"));
        d.Step();
        Assert.Equal("Game", d.App.Scenes.ActiveScene.Name);
        Assert.Contains("root:OnDisabled", Recorder.Calls);
        Assert.Equal("root:OnDestroyed", Recorder.Calls[^1]);
    }
}
