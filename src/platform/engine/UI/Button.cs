namespace Pawnstorm.Engine.UI;

/// <summary>
/// A clickable element: a press and a release over the same button run its click handlers, in the order added.
/// It needs a hit-target graphic on its object or below it to be hit.
/// </summary>
public sealed class Button : Behaviour
{
    /// <summary>Whether clicks reach the handlers.</summary>
    public bool IsInteractable { get; set; } = true;

    /// <summary>Raised on each click, handlers in the order they were added.</summary>
    public event Action? Clicked;

    /// <summary>Runs the click handlers, as a click by the player does.</summary>
    public void Click()
    {
        if (!IsInteractable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
    }
}
