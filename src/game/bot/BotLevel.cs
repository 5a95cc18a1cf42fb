using Pawnstorm.Engine.Storage;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Game.Bot;

/// <summary>How strongly the computer plays, from a beginner's opponent to the strongest search the game has.</summary>
public enum BotLevel
{
    /// <summary>Looks two plies ahead at the material, and now and then plays another move at random.</summary>
    Easy = 0,

    /// <summary>The classic bot: three plies of minimax over the material.</summary>
    Normal = 1,

    /// <summary>The deep search, for about half a second.</summary>
    Hard = 2,

    /// <summary>The deep search, for about two seconds.</summary>
    Master = 3,
}

/// <summary>The levels' names and what each one is given to think.</summary>
public static class BotLevels
{
    /// <summary>Every level, weakest first.</summary>
    public static IReadOnlyList<BotLevel> All { get; } = [BotLevel.Easy, BotLevel.Normal, BotLevel.Hard, BotLevel.Master];

    /// <summary>The level a player gets before choosing one: the classic bot.</summary>
    public const BotLevel Default = BotLevel.Normal;

    /// <summary>The level's name as the player reads it: "Easy", "Normal", "Hard", "Master".</summary>
    public static string Name(this BotLevel level) => level switch
    {
        BotLevel.Easy => "Easy",
        BotLevel.Hard => "Hard",
        BotLevel.Master => "Master",
        _ => "Normal",
    };

    /// <summary>What the computer is called in a game at the level: "Bot · Hard".</summary>
    public static string OpponentName(this BotLevel level) => $"Bot \u00B7 {level.Name()}";

    /// <summary>The level of a name as <see cref="Name"/> writes it; anything else is the default level.</summary>
    public static BotLevel Parse(string? name)
    {
        foreach (var level in All)
            if (string.Equals(level.Name(), name, StringComparison.Ordinal)) return level;
        return Default;
    }

    /// <summary>Whether the level thinks with the deep search, off the main thread.</summary>
    public static bool UsesDeepSearch(this BotLevel level) => level is BotLevel.Hard or BotLevel.Master;

    /// <summary>Seconds on the game's clock the deep search is given per move: 0.5 for Hard, 2 for Master; 0 for the others.</summary>
    public static double ThinkingSeconds(this BotLevel level) => level switch
    {
        BotLevel.Hard => 0.5,
        BotLevel.Master => 2.0,
        _ => 0,
    };

    /// <summary>The level the player chose last; Normal before any choice, or for a value the game does not know.</summary>
    public static BotLevel Stored(IPreferences preferences) => Parse(preferences.GetString(PreferenceKeys.BotLevel));

    /// <summary>Stores the level the player chose and saves.</summary>
    public static void Save(IPreferences preferences, BotLevel level)
    {
        preferences.SetString(PreferenceKeys.BotLevel, level.Name());
        preferences.Save();
    }
}
