using System.Diagnostics;

namespace Pawnstorm.Engine;

/// <summary>
/// The one state of a lifecycle, with the moves it allows written down once. A move the table does not allow is
/// refused: the state stays as it was and the log gets one error line whose cause carries the stack of the caller,
/// so that a wrong order of events shows where it came from instead of changing the state silently.
/// </summary>
public sealed class CheckedState<TState> where TState : struct, Enum
{
    private readonly string name;
    private readonly Func<TState, TState, bool> allows;
    private readonly Func<Log?> log;

    /// <param name="name">What the lifecycle belongs to, for the log line.</param>
    /// <param name="initial">The state it starts in.</param>
    /// <param name="allows">The table of allowed moves.</param>
    /// <param name="log">Where a refused move is written; null while there is no log to write to.</param>
    public CheckedState(string name, TState initial, Func<TState, TState, bool> allows, Func<Log?> log)
    {
        this.name = name;
        this.allows = allows;
        this.log = log;
        Current = initial;
    }

    /// <summary>The state now.</summary>
    public TState Current { get; private set; }

    /// <summary>Whether the state now is this one.</summary>
    public bool Is(TState state) => EqualityComparer<TState>.Default.Equals(Current, state);

    /// <summary>Moves to the next state if the table allows it; otherwise logs the refusal with its stack and returns false.</summary>
    public bool MoveTo(TState next)
    {
        if (allows(Current, next))
        {
            Current = next;
            return true;
        }
        var refused = new IllegalTransitionException($"{name} cannot go from {Current} to {next}", new StackTrace(1, true));
        log()?.Error($"{name}: a move the lifecycle does not allow was refused", refused);
        return false;
    }
}

/// <summary>A move between two states that the lifecycle does not allow; it carries the stack of the code that asked for it.</summary>
public sealed class IllegalTransitionException : InvalidOperationException
{
    private readonly string stack;

    public IllegalTransitionException(string message, StackTrace stack) : base(message) => this.stack = stack.ToString();

    /// <summary>The stack of the code that asked for the move (the exception is logged, never thrown).</summary>
    public override string StackTrace => stack;
}
