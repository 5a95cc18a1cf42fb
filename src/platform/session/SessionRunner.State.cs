using Pawnstorm.Engine;

namespace Pawnstorm.Session;

// The runner's one state, and the moves between its states.
public sealed partial class SessionRunner
{
    /// <summary>Where the runner is in its life.</summary>
    internal enum RunnerState
    {
        /// <summary>Made, not started.</summary>
        Idle,

        /// <summary>Asked to start: connecting to a server, or waiting for its answer.</summary>
        Starting,

        /// <summary>A start that reached no server waits for the server starter to bring one up.</summary>
        AwaitingServer,

        /// <summary>In a session, connected (or a single-player session on the device).</summary>
        Running,

        /// <summary>In a session whose connection dropped: taking the seat back.</summary>
        Reconnecting,

        /// <summary>Shut down for good; it cannot start again.</summary>
        ShutDown,
    }

    /// <summary>The moves between <see cref="RunnerState"/>s.</summary>
    internal static bool Allows(RunnerState from, RunnerState to) => (from, to) switch
    {
        (RunnerState.Idle, RunnerState.Starting) => true,
        (RunnerState.Starting, RunnerState.Running) => true,
        (RunnerState.Starting, RunnerState.AwaitingServer) => true,
        (RunnerState.AwaitingServer, RunnerState.Starting) => true,   // the server is up: the start goes on there
        (RunnerState.Running, RunnerState.Reconnecting) => true,
        (RunnerState.Reconnecting, RunnerState.Running) => true,       // the seat is back
        (not RunnerState.ShutDown, RunnerState.ShutDown) => true,
        _ => false,
    };

    private CheckedState<RunnerState>? lifecycle;

    private CheckedState<RunnerState> Lifecycle
        => lifecycle ??= new CheckedState<RunnerState>(nameof(SessionRunner), RunnerState.Idle, Allows, () => app?.Log ?? (IsAlive ? App.Log : null));

    private bool MoveTo(RunnerState next) => Lifecycle.MoveTo(next);

    /// <summary>In a session, whether its connection stands or is being taken back.</summary>
    private bool InSession => State is RunnerState.Running or RunnerState.Reconnecting;

    /// <summary>Where the runner is in its life.</summary>
    internal RunnerState State => Lifecycle.Current;

    /// <summary>Asks for a move as the runner's own code would; tests use it to show that a wrong one is refused.</summary>
    internal bool TryMoveTo(RunnerState next) => MoveTo(next);
}
