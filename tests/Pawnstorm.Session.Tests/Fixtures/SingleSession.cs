using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Testing;
using Xunit;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>
/// A single-player session on one headless device whose second scene holds one networked object with the component
/// under test, run until that component is attached.
/// </summary>
public static class SingleSession
{
    public static (AppDriver Driver, T Component) Attached<T>(string objectName, int playerCount = 1) where T : SharedComponent, new()
    {
        var driver = new AppDriver();
        SessionRunner runner = null!;
        driver.Do(() =>
        {
            driver.App.Scenes.SetBuildList(
                new SceneDefinition("Lobby", _ => { }),
                new SceneDefinition("Match", _ =>
                {
                    var entity = new Entity(objectName);
                    entity.AddComponent<SharedObject>();
                    entity.AddComponent<T>();
                }));
            driver.App.Scenes.RequestLoad(0);
            var root = Device.RunnerTemplate.Instantiate();
            Entity.KeepAcrossScenes(root);
            runner = root.GetComponent<SessionRunner>()!;
        });
        driver.Step();
        var start = driver.Get(() => runner.StartAsync(new SessionOptions { Mode = SessionMode.Single, PlayerCount = playerCount }));
        driver.RunUntil(() => start.IsCompleted, "the session starts");
        Assert.True(start.GetAwaiter().GetResult().IsOk);
        driver.Do(() => runner.RequestSceneLoad(1));
        driver.RunUntil(() => Entity.FindActive(objectName)?.GetComponent<T>() is { IsAttached: true }, $"the {objectName} attaches");
        return (driver, driver.Get(() => Entity.FindActive(objectName)!.GetComponent<T>()!));
    }
}
