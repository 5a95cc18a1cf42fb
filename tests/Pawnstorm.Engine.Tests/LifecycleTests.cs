/*
 * Pins down when the engine calls a behaviour's hooks: on creation, activation, scene load,
 * disabling and destruction, and after a hook throws. Tests change the app inside Do or Get,
 * advance it with Step, then compare the journal in which Probe notes "entity:hook" lines for that
 * app. The order matters: waking happens as the change is made, or during the step that loads a
 * scene, while frame hooks and the end of a destroyed object need a further step. The small
 * behaviours declared here cover what Probe does not show.
 */
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class LifecycleTests
{
    private sealed class Controller : Behaviour
    {
        public static Controller? Instance => App.Current.Instances.Get<Controller>();
        /// <summary>
        /// Registration is tried once, on waking; a controller refused here does not try again
        /// later.
        /// </summary>
        protected override void OnCreated() => App.Instances.TryRegister(this);
    }

    private sealed class ChildCounter : Behaviour
    {
        /// <summary>
        /// Starts at -1 so that a hook that never ran cannot be mistaken for one that found no
        /// children.
        /// </summary>
        public int ChildrenAtAwake = -1;
        public bool SiblingAtAwake;
        protected override void OnCreated()
        {
            ChildrenAtAwake = Transform.ChildCount;
            SiblingAtAwake = GetComponent<Probe>() is not null;
        }
    }

    /// <summary>
    /// Only sets the build list. Nothing is loaded until the test requests an index and steps.
    /// </summary>
    private static AppDriver WithScenes(params SceneDefinition[] scenes)
    {
        var d = new AppDriver();
        d.App.Scenes.SetBuildList(scenes);
        return d;
    }

    [Fact]
    public void Lifecycle_RunsTheHooksInOrder()
    {
        var d = WithScenes(new SceneDefinition("Menu", _ => new Entity("a").AddComponent<Probe>()));
        d.Do(() => d.App.Scenes.RequestLoad(0));
        d.Step();
        // The step that loads the scene wakes its objects but runs no frame hooks on them; those
        // come with the next step.
        Assert.Equal(new[] { "a:OnCreated", "a:OnEnabled" }, Probe.Journal(d.App));

        d.Step();
        Assert.Equal(new[] { "a:OnCreated", "a:OnEnabled", "a:OnFirstFrame", "a:OnFrame", "a:OnAfterAnimations" }, Probe.Journal(d.App));
    }

    [Fact]
    public void Lifecycle_ObjectMadeDuringAFrame_StartsBeforeItsFirstUpdate()
    {
        var d = new AppDriver();
        d.Do(() => new Entity("late").AddComponent<Probe>());
        // Unlike a scene load, creation inside Do wakes the object before any step, so a single
        // step is enough to reach its frame hooks.
        Assert.Equal(new[] { "late:OnCreated", "late:OnEnabled" }, Probe.Journal(d.App));
        d.Step();
        Assert.Equal(new[] { "late:OnCreated", "late:OnEnabled", "late:OnFirstFrame", "late:OnFrame", "late:OnAfterAnimations" }, Probe.Journal(d.App));
    }

    [Fact]
    public void Template_OnCreatedSeesTheWholeTreeAndSiblingComponents()
    {
        var d = new AppDriver();
        var template = new Template("panel", parent =>
        {
            var root = new Entity("panel", parent);
            // The counter is added before its sibling and the children exist, so it can see them
            // only if waking waits until the whole tree is built.
            var counter = root.AddComponent<ChildCounter>();
            root.AddComponent<Probe>();
            new Entity("a", root.Transform);
            new Entity("b", root.Transform);
            return root;
        });

        var first = d.Get(() => template.Instantiate());
        var second = d.Get(() => template.Instantiate());

        Assert.NotSame(first, second);
        Assert.Equal(2, first.GetComponent<ChildCounter>()!.ChildrenAtAwake);
        Assert.True(first.GetComponent<ChildCounter>()!.SiblingAtAwake);
        // Two children again, not four: the second instance has a tree of its own.
        Assert.Equal(2, second.Transform.ChildCount);
    }

    [Fact]
    public void SetActive_DisablesAndEnablesTheSubtree_StartRunsOnce()
    {
        var d = new AppDriver();
        var parent = d.Get(() =>
        {
            var p = new Entity("p");
            new Entity("c", p.Transform).AddComponent<Probe>();
            return p;
        });
        d.Step();
        d.Do(() => parent.SetActive(false));
        d.Step();
        d.Do(() => parent.SetActive(true));
        d.Step();

        // The last step runs with the child enabled, yet no second OnFrame is listed: the journal
        // holds only the first OnFrame and OnAfterAnimations of a probe. What this list proves is
        // that OnFirstFrame and OnCreated are not repeated.
        Assert.Equal(
            new[] { "c:OnCreated", "c:OnEnabled", "c:OnFirstFrame", "c:OnFrame", "c:OnAfterAnimations", "c:OnDisabled", "c:OnEnabled" },
            Probe.Journal(d.App));
    }

    [Fact]
    public void InactiveObject_WakesOnlyWhenFirstActivated()
    {
        var d = new AppDriver();
        var o = d.Get(() =>
        {
            var x = new Entity("x");
            // Must come before the component is added; on an active entity the probe would wake at
            // once.
            x.SetActive(false);
            x.AddComponent<Probe>();
            return x;
        });
        d.Step();
        Assert.Empty(Probe.Journal(d.App));

        d.Do(() => o.SetActive(true));
        d.Step();
        Assert.Equal(new[] { "x:OnCreated", "x:OnEnabled", "x:OnFirstFrame", "x:OnFrame", "x:OnAfterAnimations" }, Probe.Journal(d.App));
    }

    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame()
    {
        var d = new AppDriver();
        var o = d.Get(() => new Entity("x"));
        var probe = d.Get(() => o.AddComponent<Probe>());
        d.Step();

        d.Do(() => Entity.Destroy(o));
        // Between the request and the end of the next frame the object is still alive but can no
        // longer be found by name.
        Assert.True(o.IsAlive);
        Assert.Null(d.Get(() => Entity.FindActive("x")));

        d.Step();
        Assert.False(o.IsAlive);
        Assert.False(probe.IsAlive);
        Assert.Equal(new[] { "x:OnDisabled", "x:OnDestroyed" }, Probe.Journal(d.App).TakeLast(2));
        Assert.Empty(d.App.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void DestroyChild_RemovesItFromItsParentAndShiftsSiblingIndices()
    {
        var d = new AppDriver();
        var (parent, a, b, c) = d.Get(() =>
        {
            var p = new Entity("p");
            return (p, new Entity("a", p.Transform), new Entity("b", p.Transform), new Entity("c", p.Transform));
        });
        d.Do(() => Entity.Destroy(b));
        d.Step();

        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.Equal(0, a.Transform.GetSiblingIndex());
        // c moves from index 2 to 1 as the gap left by b closes.
        Assert.Equal(1, c.Transform.GetSiblingIndex());
    }

    [Fact]
    public void InstanceRegistry_FirstLiveOneWins_DestroyedOneCountsAsNone()
    {
        var d = new AppDriver();
        var first = d.Get(() => new Entity("first").AddComponent<Controller>());
        var second = d.Get(() => new Entity("second").AddComponent<Controller>());
        Assert.Same(first, d.Get(() => Controller.Instance));

        d.Do(() => Entity.Destroy(first.Entity));
        d.Step();
        // The second controller is alive but was refused when it woke, and it does not inherit the
        // place. The place is free, though, so the third one made below gets it.
        Assert.Null(d.Get(() => Controller.Instance));

        var third = d.Get(() => new Entity("third").AddComponent<Controller>());
        Assert.Same(third, d.Get(() => Controller.Instance));
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void ComponentAddedDuringABuild_ToAnObjectMadeBefore_StillWakes()
    {
        var d = new AppDriver();
        var keeper = d.Get(() => new Entity("keeper"));
        // Without this the keeper would belong to the scene being replaced, and the build callback
        // below would add a probe to an object on its way out.
        d.Do(() => Entity.KeepAcrossScenes(keeper));
        d.App.Scenes.SetBuildList(new SceneDefinition("Menu", _ => keeper.AddComponent<Probe>()));
        d.Do(() => d.App.Scenes.RequestLoad(0));
        d.Step(2);

        Assert.Equal(new[] { "keeper:OnCreated", "keeper:OnEnabled", "keeper:OnFirstFrame", "keeper:OnFrame", "keeper:OnAfterAnimations" }, Probe.Journal(d.App));
    }

    [Fact]
    public void ExceptionInACallback_IsLoggedWithItsCause_AndOtherBehavioursRun()
    {
        var d = new AppDriver();
        d.Do(() =>
        {
            // Made before the good one, so the good probe's frame shows that the exception did not
            // stop the behaviours after it.
            new Entity("bad").AddComponent<Faulty>();
            new Entity("good").AddComponent<Probe>();
        });
        d.Step();

        Assert.Contains(d.LogLines, l => l.Contains("Faulty.OnFrame on \"bad\" failed: InvalidOperationException: broken"));
        Assert.Contains("good:OnFrame", Probe.Journal(d.App));
    }

    [Fact]
    public void ExceptionInAFrameCallback_ReachesTheSinkAsOneLineWithTheStackBelowIt()
    {
        var d = new AppDriver();
        var written = new List<string>();
        d.Log.Sink = entry => { lock (written) written.Add(entry.ToText()); };
        d.Do(() => new Entity("bad").AddComponent<Faulty>());
        d.Step();

        // One step means one throw, hence exactly one error entry.
        var entry = Assert.Single(d.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.IsType<InvalidOperationException>(entry.Cause);
        Assert.DoesNotContain('\n', entry.ToString());
        string text;
        lock (written) text = Assert.Single(written, t => t.Contains("failed"));
        var lines = text.Split('\n');
        // The sink's text opens with the same single line the log shows; the stack follows from
        // the second line on.
        Assert.Equal(entry.ToString(), lines[0]);
        // The stack names the method that threw and the callback that called it.
        Assert.Contains(lines, l => l.Contains("at ") && l.Contains(nameof(Faulty.BreakDeepInside)));
        Assert.Contains(lines, l => l.Contains("at ") && l.Contains("Faulty.OnFrame"));
    }

    /// <summary>
    /// Each row holds a name, the action and the journal lines expected. An action runs whole
    /// inside one Do, so no frame passes between its steps.
    /// </summary>
    public static TheoryData<string, Action<Entity, Probe>, string[]> Sequences => new()
    {
        {
            "disabled before its first frame, enabled again: one first frame",
            (o, p) => { p.IsEnabled = false; p.IsEnabled = true; },
            new[] { "a:OnCreated", "a:OnEnabled", "a:OnDisabled", "a:OnEnabled", "a:OnFirstFrame", "a:OnFrame", "a:OnAfterAnimations" }
        },
        {
            "switched off and on within a frame after running: no second first frame",
            (o, p) => { o.SetActive(false); o.SetActive(true); },
            new[] { "a:OnDisabled", "a:OnEnabled" }
        },
        {
            "destroyed while disabled: the destroy callback only",
            (o, p) => { p.IsEnabled = false; Entity.Destroy(o); },
            new[] { "a:OnDisabled", "a:OnDestroyed" }
        },
        {
            "destroyed while running: disabled, then destroyed",
            (o, p) => Entity.Destroy(o),
            new[] { "a:OnDisabled", "a:OnDestroyed" }
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Lifecycle_EachSequenceRunsEachCallbackWhereItBelongs(string sequence, Action<Entity, Probe> act, string[] expected)
    {
        var d = new AppDriver();
        var (o, probe) = d.Get(() => { var e = new Entity("a"); return (e, e.AddComponent<Probe>()); });
        // The row's name decides the set-up: the one starting with "disabled before" acts on a
        // probe that has had no frame and is compared with the whole journal. The others run two
        // frames first and are compared only with what was added after them. Rewording that row's
        // start would change its test.
        bool fresh = sequence.StartsWith("disabled before");
        if (!fresh) d.Step(2);
        int before = Probe.Journal(d.App).Count;

        d.Do(() => act(o, probe));
        d.Step(2);

        Assert.Equal(expected, Probe.Journal(d.App).Skip(fresh ? 0 : before));
    }

    [Fact]
    public void BehaviourDestroyedBeforeItsObjectWasEverActive_GetsNoCallbackAtAll()
    {
        var d = new AppDriver();
        d.Do(() =>
        {
            var o = new Entity("a");
            o.SetActive(false);
            o.AddComponent<Probe>();
            Entity.Destroy(o);
        });
        d.Step(2);

        // A behaviour that never got OnCreated gets no OnDestroyed either.
        Assert.Empty(Probe.Journal(d.App));
    }

    /// <summary>
    /// Switches itself back on from inside its own disable callback, the case that could keep a
    /// destroyed behaviour in the frame loop.
    /// </summary>
    private sealed class Stubborn : Behaviour
    {
        public int Frames, Destroyed, Enabled;
        protected override void OnEnabled() => Enabled++;
        protected override void OnFrame() => Frames++;
        protected override void OnDisabled() => IsEnabled = true;
        protected override void OnDestroyed() => Destroyed++;
    }

    [Fact]
    public void DisableCallbackThatEnablesAgain_DoesNotKeepADestroyedBehaviourRunning()
    {
        var d = new AppDriver();
        var stubborn = d.Get(() => new Entity("a").AddComponent<Stubborn>());
        d.Step(2);
        int frames = stubborn.Frames;

        // Destroys the component alone, not its entity.
        d.Do(() => Entity.Destroy(stubborn));
        d.Step(3);

        Assert.Equal(1, stubborn.Destroyed);
        // Still the one call from waking: setting IsEnabled during the destruction brings no
        // second OnEnabled.
        Assert.Equal(1, stubborn.Enabled);
        Assert.False(stubborn.IsAlive);
        Assert.Equal(frames + 1, stubborn.Frames); // the frame of the request still runs it
        Assert.Empty(d.Errors);
    }

    private sealed class Faulty : Behaviour
    {
        protected override void OnFrame() => BreakDeepInside();

        /// <summary>
        /// Inlined into OnFrame, the method would have no stack frame of its own and the test that
        /// looks for its name in the trace could fail.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public static void BreakDeepInside() => throw new InvalidOperationException("broken");
    }
}
