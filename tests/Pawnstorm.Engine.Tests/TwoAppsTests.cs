/*
 * Checks that two Apps in one process keep their state apart and that App.Current is set only
 * while a driver runs work for its App. Each test makes two AppDrivers and enters them through Do
 * or Get, which make their App current for the length of the call.
 */
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class TwoAppsTests
{
    private sealed class Controller : Behaviour
    {
        /// <summary>
        /// Looks in the current App, so it must be read inside Do or Get. Outside them App.Current
        /// throws.
        /// </summary>
        public static Controller? Instance => App.Current.Instances.Get<Controller>();
        protected override void OnCreated() => App.Instances.TryRegister(this);
    }

    [Fact]
    public void TwoApps_HaveTheirOwnInstancesStoresClocksAndObjects()
    {
        var a = new AppDriver(seed: 1);
        var b = new AppDriver(seed: 1);
        var ca = a.Get(() => new Entity("DontDestroy").AddComponent<Controller>());
        var cb = b.Get(() => new Entity("DontDestroy").AddComponent<Controller>());
        a.Do(() => a.App.Preferences.SetInt("money", 750));
        a.Step(10);
        b.Step(3);

        Assert.Same(ca, a.Get(() => Controller.Instance));
        Assert.Same(cb, b.Get(() => Controller.Instance));
        Assert.Same(a.App, ca.App);
        Assert.Equal(750, a.App.Preferences.GetInt("money"));
        Assert.False(b.App.Preferences.HasKey("money"));
        Assert.Equal(10 * AppDriver.FrameStep, a.App.Time, 5);
        Assert.Equal(3 * AppDriver.FrameStep, b.App.Time, 5);
        Assert.Same(ca.Entity, a.Find("DontDestroy"));
        Assert.Same(cb.Entity, b.Find("DontDestroy"));
        // With equal seeds the first draws match although one App ran 10 frames and the other 3,
        // so the generators are separate and stepping these scenes draws nothing.
        Assert.Equal(a.App.Random.NextInt(0, 1000), b.App.Random.NextInt(0, 1000));
    }

    [Fact]
    public void AppCurrent_FollowsTheSteppingApp_AndIsRestoredAfterwards()
    {
        var a = new AppDriver();
        var b = new AppDriver();
        App? seenInside = null;
        a.Do(() =>
        {
            // Entering b inside a's callback replaces the current App for that call only, and a
            // must be current again on the next line.
            b.Do(() => seenInside = App.Current);
            Assert.Same(a.App, App.Current);
        });
        Assert.Same(b.App, seenInside);
        Assert.Null(App.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => App.Current);
    }

    [Fact]
    public void ObjectsOfDifferentApps_CannotBeParentedTogether()
    {
        var a = new AppDriver();
        var b = new AppDriver();
        var pa = a.Get(() => new Entity("pa"));
        var cb = b.Get(() => new Entity("cb"));
        // The refusal must come out through Do, since the assertion wraps the whole call.
        Assert.Throws<InvalidOperationException>(() => b.Do(() => cb.Transform.SetParent(pa.Transform)));
    }
}
