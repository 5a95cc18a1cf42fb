using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// The one state of a lifecycle on the server, with the moves it allows written down once; the server's form of the
/// engine's checked state (the server does not reference the engine), logging through <see cref="ILogger"/>.
/// A move the table does not allow is refused: the state stays, and the log gets one error whose exception carries
/// the caller's stack. Safe to use from several threads: each move is checked and made under one lock.
/// </summary>
internal sealed class CheckedState<TState> where TState : struct, Enum
{
    private readonly string name;
    private readonly Func<TState, TState, bool> allows;
    private readonly ILogger logger;
    private readonly Lock gate = new();
    private TState current;

    public CheckedState(string name, TState initial, Func<TState, TState, bool> allows, ILogger logger)
    {
        this.name = name;
        this.allows = allows;
        this.logger = logger;
        current = initial;
    }

    /// <summary>The state now.</summary>
    public TState Current { get { lock (gate) return current; } }

    /// <summary>Whether the state now is this one.</summary>
    public bool Is(TState state) => EqualityComparer<TState>.Default.Equals(Current, state);

    /// <summary>Moves to the next state if the table allows it; otherwise logs the refusal with its stack and returns false.</summary>
    public bool MoveTo(TState next)
    {
        TState from;
        lock (gate)
        {
            from = current;
            if (allows(from, next))
            {
                current = next;
                return true;
            }
        }
        Refuse(from, next);
        return false;
    }

    /// <summary>
    /// Moves to the next state only if the state now is <paramref name="from"/> (false, and nothing logged, if not):
    /// for a move that races another thread's, such as a deadline against the answer it waits for.
    /// </summary>
    public bool MoveFrom(TState from, TState next)
    {
        lock (gate)
        {
            if (!EqualityComparer<TState>.Default.Equals(current, from)) return false;
            if (allows(from, next))
            {
                current = next;
                return true;
            }
        }
        Refuse(from, next);
        return false;
    }

    private void Refuse(TState from, TState next)
    {
        var refused = new IllegalTransitionException($"{name} cannot go from {from} to {next}", new StackTrace(2, true));
        logger.LogError(refused, "{Lifecycle}: a move the lifecycle does not allow was refused", name);
    }
}

/// <summary>A move between two states that the lifecycle does not allow; it carries the stack of the code that asked for it.</summary>
internal sealed class IllegalTransitionException : InvalidOperationException
{
    private readonly string stack;

    public IllegalTransitionException(string message, StackTrace stack) : base(message) => this.stack = stack.ToString();

    /// <summary>The stack of the code that asked for the move (the exception is logged, never thrown).</summary>
    public override string StackTrace => stack;
}
