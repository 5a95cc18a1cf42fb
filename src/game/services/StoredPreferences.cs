using Pawnstorm.Engine;
using Pawnstorm.Engine.Storage;

namespace Pawnstorm.Game.Services;

/// <summary>The player's stored state: the first-start set-up, the name, the avatar, and the sound switch.</summary>
public static class StoredPreferences
{
    /// <summary>
    /// On the very first start (no first-start marker yet): the starting coins, an avatar drawn uniformly from the
    /// configuration's avatars but the computer's, the marker, then a save. Any later start changes nothing.
    /// </summary>
    public static void InitialiseFirstStart(IPreferences preferences, Tessaro tessaro, RandomSource random)
    {
        if (preferences.GetInt(PreferenceKeys.FirstTime) != 0) return;
        preferences.SetInt(PreferenceKeys.Money, tessaro.gameSettings.startMoney);
        preferences.SetInt(PreferenceKeys.Avatar, DrawAvatar(tessaro.gameSettings.avatars.Length, random));
        preferences.SetInt(PreferenceKeys.FirstTime, 1);
        preferences.Save();
    }

    /// <summary>
    /// A player's avatar, uniformly among all but the first, which is the computer's picture (shown for "Bot"): a
    /// player never looks like the computer, unless the configuration has no other picture.
    /// </summary>
    public static int DrawAvatar(int avatarCount, RandomSource random)
        => avatarCount > ComputerAvatar + 1 ? random.NextInt(ComputerAvatar + 1, avatarCount) : ComputerAvatar;

    /// <summary>The computer's avatar among the configuration's avatars.</summary>
    public const int ComputerAvatar = 0;

    /// <summary>Whether the player has chosen a name.</summary>
    public static bool HasUsername(IPreferences preferences) => preferences.HasKey(PreferenceKeys.Username);

    public static string Username(IPreferences preferences) => preferences.GetString(PreferenceKeys.Username);

    /// <summary>Stores the chosen name and saves.</summary>
    public static void SaveUsername(IPreferences preferences, string name)
    {
        preferences.SetString(PreferenceKeys.Username, name);
        preferences.Save();
    }

    public static int Avatar(IPreferences preferences) => preferences.GetInt(PreferenceKeys.Avatar);

    /// <summary>Sound is on while the stored switch is 0.</summary>
    public static bool IsSoundOn(IPreferences preferences) => preferences.GetInt(PreferenceKeys.Sound) == 0;

    /// <summary>Switches sound off when it is on and on otherwise (writing 1 or 0), saves, and returns whether sound is now on.</summary>
    public static bool ToggleSound(IPreferences preferences)
    {
        bool on = !IsSoundOn(preferences);
        preferences.SetInt(PreferenceKeys.Sound, on ? 0 : 1);
        preferences.Save();
        return on;
    }
}
