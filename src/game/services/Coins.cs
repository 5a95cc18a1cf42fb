using Pawnstorm.Engine.Storage;

namespace Pawnstorm.Game.Services;

/// <summary>Coin arithmetic and the stored balance.</summary>
public static class Coins
{
    /// <summary>
    /// The sum of two coin amounts, held at <see cref="int.MaxValue"/> or <see cref="int.MinValue"/> where it would
    /// pass the 32-bit range: a wrapped sum would turn a large balance negative.
    /// </summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The stored balance.</summary>
    public static int Balance(IPreferences preferences) => preferences.GetInt(PreferenceKeys.Money);

    /// <summary>Adds an amount (negative to charge) to the stored balance, saves at once, and returns the new balance.</summary>
    public static int Change(IPreferences preferences, int amount)
    {
        int balance = Add(preferences.GetInt(PreferenceKeys.Money), amount);
        preferences.SetInt(PreferenceKeys.Money, balance);
        preferences.Save();
        return balance;
    }
}
