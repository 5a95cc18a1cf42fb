using Pawnstorm.Engine;
using Pawnstorm.Game.Bot.Search;
using Pawnstorm.Game.Chess;
using Pawnstorm.Rules;

namespace Pawnstorm.Game.Bot;

/// <summary>
/// The computer opponent of the offline game, at its <see cref="level"/>. Easy and Normal wait
/// <see cref="moveDelay"/>, then pick a move by a depth-limited minimax search with alpha–beta pruning over the
/// material count (<see cref="BotSearch"/>, on a copy of the board's position; Easy with a chance of another move,
/// <see cref="EasyChoice"/>). Hard and Master think with the deep search (<see cref="DeepSearch"/>) on a copy of the
/// position on a background task for their time on the game's clock, and play no sooner than the delay. Every
/// move is played through <see cref="Piece.MoveToTarget"/>.
/// </summary>
/// <remarks>
/// The searches never touch the scene. The deep search's time is the App's clock: a wait on it tells the search to
/// answer, so the game's frames go on while it thinks, and a test that steps the clock decides how long that is.
/// Leaving the game (the bot disabled with its scene) tells a running search to stop, and its answer is dropped.
/// <see cref="SimulateMove"/> and <see cref="UndoMove"/> play a move on the board's cells themselves, for a caller
/// that wants to score the position after a move with <see cref="Minimax"/>.
/// </remarks>
public sealed class BotController : Behaviour
{
    /// <summary>A move: the piece and the cell it goes to; both null for "no move".</summary>
    public readonly record struct BotMove(Piece? piece, Cell? target);

    /// <summary>What <see cref="UndoMove"/> restores of one simulated move.</summary>
    public readonly record struct MoveSnapshot(Piece piece, Cell from, Cell to, Piece? capturedPiece, bool hasMoved);

    /// <summary>Score of a mated side, against it.</summary>
    public const float MateScore = BotSearch.MateScore;

    /// <summary>The colour the bot plays; the scene sets BLACK.</summary>
    public Piece.PieceColor botColor;

    /// <summary>Plies searched, the bot's own candidate move included; a value below 1 searches as 1.</summary>
    public int searchDepth = 3;

    /// <summary>Seconds to wait before searching.</summary>
    public float moveDelay = 0.5f;

    /// <summary>Undo records of the moves <see cref="SimulateMove"/> has played on the cells; empty between uses.</summary>
    public Stack<MoveSnapshot> moveStack = new();

    /// <summary>The match the bot plays in; the scene sets it.</summary>
    public IBotHost? host;

    /// <summary>How strongly the bot plays; the scene sets the level the player chose.</summary>
    public BotLevel level = BotLevels.Default;

    /// <summary>
    /// For Hard and Master: when above 0, the deep search stops after this many positions instead of after its
    /// time, so that its moves repeat exactly from run to run.
    /// </summary>
    public long thinkingNodeBudget;

    // However the clock goes, a deep search stops after this many positions per second it is given: far more than
    // any machine visits, so it only ends a search whose App is no longer stepped.
    private const long MostNodesPerSecond = 50_000_000;

    private readonly BotSearch search = new();
    private readonly Move[] legalMoves = new Move[Position.MaxMovesPerSide];
    private readonly DeepSearch deepSearch = new();
    private CancellationTokenSource leaving = new();

    /// <summary>Positions the last <see cref="FindBestMove"/> looked at (<see cref="BotSearch.PositionsVisited"/>).</summary>
    public long positionsVisited => search.PositionsVisited;

    /// <summary>The bot of the loaded "Game" scene.</summary>
    public static BotController Instance => App.Current.Instances.Get<BotController>()
        ?? throw new InvalidOperationException("No bot is loaded.");

    /// <summary>Whether a deep search is running for the bot's next move.</summary>
    public bool IsThinking { get; private set; }

    /// <summary>The running deep search, or the last one; null before the first.</summary>
    public Task<SearchReport>? Thinking { get; private set; }

    /// <summary>What the last deep search found, once its move has been played.</summary>
    public SearchReport? LastReport { get; private set; }

    protected override void OnCreated() => App.Instances.TryRegister(this);

    protected override void OnEnabled()
    {
        if (leaving.IsCancellationRequested) leaving = new CancellationTokenSource();
    }

    // The scene is being left: a search still running stops, and nothing it finds is played.
    protected override void OnDisabled() => leaving.Cancel();

    /// <summary>Starts the bot's waiting routine and returns at once.</summary>
    public void TryMakeMove() => _ = MakeMoveRoutine();

    private async Task MakeMoveRoutine()
    {
        try
        {
            if (level.UsesDeepSearch())
            {
                await ThinkAndMove();
                return;
            }
            await App.WaitSecondsAsync(moveDelay);
            // A paused game holds the move; once it goes on, the bot takes its moment again before moving.
            while (IsAlive && host is { IsPaused: true } match)
            {
                await match.WhenResumedAsync();
                await App.WaitSecondsAsync(moveDelay);
            }
            if (!IsAlive) return;
            Play(level == BotLevel.Easy ? EasyMove() : FindBestMove());
        }
        catch (Exception e)
        {
            App.Log.Error("The bot could not move", e);
        }
    }

    private void Play(BotMove move)
    {
        if (move.piece is not null) move.piece.MoveToTarget(move.target!);
        // With no permitted move and no check the game would wait for ever: the bot passes, as a timeout does.
        else (host ?? throw new InvalidOperationException("The bot plays in no match.")).PassTurn();
    }

    private async Task ThinkAndMove()
    {
        // One search at a time: the deep search keeps its table between moves and is not to be shared.
        if (IsThinking)
        {
            App.Log.Warning("The bot was asked to move while it was still thinking; it goes on with the move it is thinking about");
            return;
        }
        double started = App.Time;
        double seconds = level.ThinkingSeconds();
        var board = Board.Instance;
        var side = botColor.ToSide();
        var copy = board.Position.Clone();
        using var answerNow = CancellationTokenSource.CreateLinkedTokenSource(leaving.Token);
        var limits = thinkingNodeBudget > 0
            ? new SearchLimits(MaxNodes: thinkingNodeBudget, Stop: leaving.Token)
            : new SearchLimits(MaxNodes: (long)(seconds * MostNodesPerSecond) + 1, Stop: answerNow.Token);
        var engine = deepSearch;
        IsThinking = true;
        SearchReport? report = null;
        try
        {
            var thinking = Task.Run(() => engine.Search(copy, side, limits));
            Thinking = thinking;
            if (thinkingNodeBudget <= 0)
            {
                await Task.WhenAny(thinking, App.WaitSecondsAsync(seconds));
                answerNow.Cancel();
            }
            report = await thinking;
        }
        catch (Exception e)
        {
            App.Log.Error("The bot's deep search failed; the classic search chooses instead", e);
        }
        finally
        {
            IsThinking = false;
        }
        if (!IsAlive || leaving.IsCancellationRequested) return;
        LastReport = report;

        double early = moveDelay - (App.Time - started);
        if (early > 0) await App.WaitSecondsAsync(early);
        if (!IsAlive) return;
        Play(report is { } found ? ToBotMove(board, found.Best) : FindBestMove());
    }

    // The deep search's move on the board; should it not be permitted there, the classic search chooses instead.
    private BotMove ToBotMove(Board board, Move? move)
    {
        if (move is not { } m) return default;
        if (board.Position.IsPermitted(m.From, m.To)) return new BotMove(board.cells[m.From].piece, board.cells[m.To]);
        App.Log.Error($"The bot's deep search chose {m}, which the board does not permit; the classic search chooses instead");
        return FindBestMove();
    }

    /// <summary>The move the Easy level plays on the board as it stands; both fields null when it has none.</summary>
    public BotMove EasyMove()
    {
        var board = Board.Instance;
        var best = EasyChoice.Choose(search, board.Position, botColor.ToSide(), App.Random);
        return best is { } move ? new BotMove(board.cells[move.From].piece, board.cells[move.To]) : default;
    }

    /// <summary>The move the bot plays on the board as it stands; both fields null when it has none.</summary>
    public BotMove FindBestMove()
    {
        var board = Board.Instance;
        var best = search.FindBestMove(board.Position, botColor.ToSide(), searchDepth, App.Random);
        return best is { } move ? new BotMove(board.cells[move.From].piece, board.cells[move.To]) : default;
    }

    /// <summary>Score of the board with <paramref name="depth"/> plies left; positive is good for the bot.</summary>
    public float Minimax(int depth, float alpha, float beta, bool isMaximizing)
        => search.Minimax(Board.Instance.Position, botColor.ToSide(), depth, alpha, beta, isMaximizing);

    /// <summary>
    /// Empties the buffer and fills it with the permitted moves of the colour: each piece's generated cells, cut
    /// down to those that leave its king unattacked while the colour is in check, then only empty cells or
    /// non-king opponents. Returns whether the colour is in check, or null when it has no piece to ask for.
    /// </summary>
    public bool? GetAllLegalMoves(Piece.PieceColor color, List<BotMove> buffer)
    {
        buffer.Clear();
        var board = Board.Instance;
        var side = color.ToSide();
        int count = board.Position.PermittedMoves(side, legalMoves, out bool inCheck);
        for (int i = 0; i < count; i++)
            buffer.Add(new BotMove(board.cells[legalMoves[i].From].piece, board.cells[legalMoves[i].To]));
        foreach (var occupant in board.Position.Cells)
            if (!occupant.IsEmpty && occupant.Side == side) return inCheck;
        return null;
    }

    /// <summary>Plays the move on the board's cells only, pushing what <see cref="UndoMove"/> needs.</summary>
    public void SimulateMove(Piece piece, Cell target)
    {
        var from = piece.myCell;
        moveStack.Push(new MoveSnapshot(piece, from, target, target.piece, piece.hasMoved));
        from.piece = null;
        piece.myCell = target;
        target.piece = piece;
        piece.hasMoved = true;
    }

    /// <summary>Takes back the last simulated move.</summary>
    public void UndoMove()
    {
        var s = moveStack.Pop();
        s.to.piece = s.capturedPiece;
        s.from.piece = s.piece;
        s.piece.myCell = s.from;
        s.piece.hasMoved = s.hasMoved;
    }

    /// <summary>Material balance from the bot's side.</summary>
    public float EvaluateBoard() => BotSearch.Material(Board.Instance.Position, botColor.ToSide());

    /// <summary>The material value of a piece type.</summary>
    public static float GetPieceValue(Piece.PieceType type)
        => (uint)type <= (uint)Piece.PieceType.KING ? BotSearch.GetPieceValue(type.ToKind()) : 0f;
}
