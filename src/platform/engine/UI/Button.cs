namespace Pawnstorm.Engine.UI;

/// <summary>
/// A clickable element: a press and a release over the same button run its click handlers, in the order added.
/// It needs a raycast-target graphic on its object or below it to be hit.
/// </summary>
public sealed class Button : Behaviour
{
    private readonly List<Action> handlers = new();

    public bool IsInteractable { get; set; } = true;

    /// <summary>Adds a click handler.</summary>
    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Runs the click handlers, as a click by the player does.</summary>
    public void Click()
    {
        if (!IsInteractable || !IsActiveAndEnabled) return;
        foreach (var handler in handlers.ToArray()) handler();
    }
}
