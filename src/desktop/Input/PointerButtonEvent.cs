using System.Numerics;

namespace Pawnstorm.Desktop.Input;

/// <summary>One press or release of the primary pointer button, where it happened in window pixels from the top left.</summary>
public readonly record struct PointerButtonEvent(bool IsDown, Vector2 At);

/// <summary>
/// Every press and release of the primary button, in the order they happened, however many arrive between two polls
/// of the window: what held state read once per poll cannot give.
/// </summary>
public interface IPointerButtonEvents
{
    /// <summary>The next press or release not taken yet; false when none is waiting. Safe while events still arrive.</summary>
    bool TryTake(out PointerButtonEvent next);
}
