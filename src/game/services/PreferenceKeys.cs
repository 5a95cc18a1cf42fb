namespace Pawnstorm.Game.Services;

/// <summary>The keys of the player's stored state.</summary>
public static class PreferenceKeys
{
    /// <summary>String: the player's name; present once a name has been chosen.</summary>
    public const string Username = "username";

    /// <summary>Integer: index of the player's avatar among the configuration's avatars.</summary>
    public const string Avatar = "avatar";

    /// <summary>Integer: the coin balance.</summary>
    public const string Money = "money";

    /// <summary>Integer: 0 means sound on, anything else sound off.</summary>
    public const string Sound = "sound";

    /// <summary>Integer: 1 once the first-start set-up has run.</summary>
    public const string FirstTime = "firstTime";

    /// <summary>String: the computer's level last chosen ("Easy", "Normal", "Hard", "Master"); Normal when absent.</summary>
    public const string BotLevel = "botLevel";
}
