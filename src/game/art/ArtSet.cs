using Pawnstorm.Engine.Audio;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Art;

/// <summary>
/// Every picture and sound the game shows or plays, made by the game's own code. Made once per process and
/// shared read-only by every App; content is looked up by index or by name ("avatar-0", "button").
/// </summary>
public sealed class ArtSet
{
    private static readonly Lazy<ArtSet> shared = new(() => ArtFactory.Create());

    /// <summary>The process-wide set; made on first use, or waited for if <see cref="BeginMaking"/> started it.</summary>
    public static ArtSet Shared => shared.Value;

    /// <summary>
    /// Starts making the set on a pool thread and returns at once, so a host can open its window meanwhile;
    /// the first use of <see cref="Shared"/> then waits only for what is left.
    /// </summary>
    public static void BeginMaking()
    {
        if (shared.IsValueCreated) return;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // A failure is kept by the lazy value and thrown again where the set is used, with its cause.
            try { _ = shared.Value; }
            catch (Exception) { }
        });
    }

    public required Sprite[] WhitePieces { get; init; }
    public required Sprite[] BlackPieces { get; init; }
    public required Sprite LightSquare { get; init; }
    public required Sprite DarkSquare { get; init; }
    public required Sprite TargetMarker { get; init; }
    public required Sprite[] Avatars { get; init; }
    public required AudioClip ButtonClip { get; init; }
    public required AudioClip PieceClip { get; init; }
    public required AudioClip FinishClip { get; init; }

    /// <summary>Further named pictures (coin, widget kit, icons), by name.</summary>
    public required IReadOnlyDictionary<string, Sprite> Sprites { get; init; }

    /// <summary>A sprite by name: "avatar-N", or an entry of <see cref="Sprites"/>; null if there is none.</summary>
    public Sprite? FindSprite(string name)
    {
        if (name.StartsWith("avatar-", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(7), out var i) && i >= 0 && i < Avatars.Length) return Avatars[i];
        return Sprites.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>A clip by name: "button", "piece" or "finish"; null otherwise.</summary>
    public AudioClip? FindClip(string name) => name switch
    {
        "button" => ButtonClip,
        "piece" => PieceClip,
        "finish" => FinishClip,
        _ => null,
    };
}
