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
        protected override void Awake() => Calls.Add($"{gameObject.name}:Awake:{transform.childCount}");
        protected override void OnEnable() => Calls.Add($"{gameObject.name}:OnEnable");
        protected override void Start() => Calls.Add($"{gameObject.name}:Start");
        protected override void Update() { if (!Calls.Contains($"{gameObject.name}:Update")) Calls.Add($"{gameObject.name}:Update"); }
        protected override void OnDisable() => Calls.Add($"{gameObject.name}:OnDisable");
        protected override void OnDestroy() => Calls.Add($"{gameObject.name}:OnDestroy");
    }

    [Fact]
    public void SceneLifecycle_ClickAndTween()
    {
        Recorder.Calls = new();
        var d = new AppDriver();
        int clicks = 0;
        d.App.Scenes.SetBuildList(
            new SceneDefinition("Menu", app =>
            {
                var root = new GameObject("root");
                root.AddComponent<Recorder>();
                new GameObject("child", root.transform);
                var canvas = Canvas.Create("Canvas");
                var btn = GameObject.CreateUi("PlayBtn", canvas.transform);
                btn.rectTransform.sizeDelta = new Vector2(200, 100);
                btn.AddComponent<Image>();
                btn.AddComponent<Button>().AddListener(() => clicks++);
            }),
            new SceneDefinition("Game", app => new GameObject("other")));
        d.App.Scenes.LoadScene(0);
        d.Step(2);
        Assert.Equal(new[] { "root:Awake:1", "root:OnEnable", "root:Start", "root:Update" }, Recorder.Calls);
        d.Click("PlayBtn");
        Assert.Equal(1, clicks);

        var t = d.Find("root").transform;
        d.Do(() => t.DOScale(2f, 0.2f).SetEase(Ease.OutBack));
        d.StepSeconds(0.25);
        Assert.Equal(new Vector3(2f), t.localScale);

        d.Do(() => d.App.Scenes.LoadScene("Game"));
        d.Step();
        Assert.Equal("Game", d.App.Scenes.ActiveScene.name);
        Assert.Contains("root:OnDisable", Recorder.Calls);
        Assert.Equal("root:OnDestroy", Recorder.Calls[^1]);
    }
}
