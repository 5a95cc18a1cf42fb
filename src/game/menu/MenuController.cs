using Pawnstorm.Engine;

namespace Pawnstorm.Game.Menu;

/// <summary>The controller of the "Menu" scene: the operations the network session controller calls.</summary>
public sealed class MenuController : Behaviour
{
    /// <summary>The versus screen.</summary>
    public Entity? versusScreen;

    /// <summary>The menu controller of the loaded "Menu" scene.</summary>
    public static MenuController Instance => App.Current.Instances.Get<MenuController>()
        ?? throw new InvalidOperationException("No menu controller is loaded.");

    protected override void OnCreated() => App.Instances.TryRegister(this);

    /// <summary>The session has started.</summary>
    public void VersusShow() { }

    /// <summary>The player list has changed while the "Menu" scene is active.</summary>
    public void VersusUpdatePlayerDetails() { }

    /// <summary>The session has shut down normally while the versus screen shows.</summary>
    public void VersusClose() { }

    /// <summary>The device has reached the session server.</summary>
    public void ConnectingClose() { }
}
