using Pawnstorm.Engine.Audio;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Art;

/// <summary>
/// Every picture and sound the game shows or plays, made by the game's own code. Made once per process and
/// shared read-only by every App; content is looked up by index or by name ("avatar-0", "button").
/// </summary>
/// <remarks>
/// What the board shows first (squares, pieces, the target markers, the cell aids) and the sounds are made with the set. Avatars,
/// the widget kit, the coin and the icons are drawn on first use, each on its own, so a start that only shows the
/// board never draws them. Every member returns the same objects on every call, from any thread.
/// </remarks>
public sealed class ArtSet
{
    private static readonly Lazy<ArtSet> shared = new(() => ArtFactory.Create());
    private static readonly AsyncLocal<ArtSet?> standIn = new();

    private readonly OnDemandSprite[] avatarSlots;
    private readonly Lazy<Sprite[]> avatars;
    private readonly OnDemandSpriteTable sprites;

    internal ArtSet(Sprite[] whitePieces, Sprite[] blackPieces, Sprite lightSquare, Sprite darkSquare, Sprite targetMarker,
        (Sprite CellTint, Sprite CaptureMarker, Sprite CheckGlow) aids, (AudioClip Button, AudioClip Piece, AudioClip Finish, AudioClip Tick) clips, OnDemandSprite[] avatarSlots, IReadOnlyList<OnDemandSprite> named)
    {
        WhitePieces = whitePieces;
        BlackPieces = blackPieces;
        LightSquare = lightSquare;
        DarkSquare = darkSquare;
        TargetMarker = targetMarker;
        (CellTint, CaptureMarker, CheckGlow) = aids;
        (ButtonClip, PieceClip, FinishClip, TickClip) = clips;
        this.avatarSlots = avatarSlots;
        avatars = new(() => OnDemandSprite.MakeAll(avatarSlots), LazyThreadSafetyMode.ExecutionAndPublication);
        sprites = new OnDemandSpriteTable(named);
    }

    /// <summary>The process-wide set, made on first use; its board pictures and sounds are made then, the rest on demand.</summary>
    public static ArtSet Shared => standIn.Value ?? shared.Value;

    /// <summary>
    /// Makes <see cref="Shared"/> answer with <paramref name="set"/> in this flow of work and the work it starts,
    /// until disposed; other threads keep the process-wide set. Lets a test watch what a scene asks of a fresh set.
    /// </summary>
    internal static IDisposable StandIn(ArtSet set)
    {
        var before = standIn.Value;
        standIn.Value = set;
        return new StandInScope(before);
    }

    private sealed class StandInScope(ArtSet? before) : IDisposable
    {
        public void Dispose() => standIn.Value = before;
    }

    public Sprite[] WhitePieces { get; }
    public Sprite[] BlackPieces { get; }
    public Sprite LightSquare { get; }
    public Sprite DarkSquare { get; }
    public Sprite TargetMarker { get; }

    /// <summary>The marker of a target that captures (en passant included).</summary>
    public Sprite CaptureMarker { get; }

    /// <summary>A white square the size of a cell, tinted by whoever shows it.</summary>
    public Sprite CellTint { get; }

    /// <summary>The glow under a king in check, the size of a cell.</summary>
    public Sprite CheckGlow { get; }

    /// <summary>The player pictures; the first use draws all of them (side by side).</summary>
    public Sprite[] Avatars => avatars.Value;

    public AudioClip ButtonClip { get; }
    public AudioClip PieceClip { get; }
    public AudioClip FinishClip { get; }

    /// <summary>The pip of each of the mover's last seconds.</summary>
    public AudioClip TickClip { get; }

    /// <summary>
    /// Further named pictures (coin, widget kit, icons), by name. Looking one up draws that one; the names and the
    /// count draw nothing; going through the values draws them all.
    /// </summary>
    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;

    /// <summary>A sprite by name: "avatar-N", or an entry of <see cref="Sprites"/>; null if there is none.</summary>
    public Sprite? FindSprite(string name) => Slot(name)?.Value;

    /// <summary>Whether <see cref="FindSprite"/> finds a picture by that name; draws nothing.</summary>
    public bool HasSprite(string name) => Slot(name) is not null;

    /// <summary>A clip by name: "button", "piece", "finish" or "tick"; null otherwise.</summary>
    public AudioClip? FindClip(string name) => name switch
    {
        "button" => ButtonClip,
        "piece" => PieceClip,
        "finish" => FinishClip,
        "tick" => TickClip,
        _ => null,
    };

    /// <summary>
    /// Paints the pieces on a background thread, ahead of the first match, so entering one does not paint them on the
    /// thread that draws. Pictures already painted or uploaded are left as they are.
    /// </summary>
    public Task PaintPiecesInBackground()
        => Task.Run(() => Parallel.ForEach(WhitePieces.Concat(BlackPieces), p => p.Texture.Paint()));

    /// <summary>The names of the pictures drawn on demand so far, in no particular order.</summary>
    internal IReadOnlyList<string> MadeOnDemand =>
        avatarSlots.Concat(sprites.Slots).Where(s => s.IsMade).Select(s => s.Name).ToList();

    private OnDemandSprite? Slot(string name)
    {
        if (name.StartsWith("avatar-", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(7), out var i) && i >= 0 && i < avatarSlots.Length) return avatarSlots[i];
        return sprites.Slot(name);
    }
}
