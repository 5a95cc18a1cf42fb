using System.Globalization;

namespace Pawnstorm.Game.Services;

/// <summary>How a coin balance is shown: "0" for zero, otherwise the digits grouped by three with the culture's separator.</summary>
public static class CoinText
{
    /// <summary>The balance as shown in the current culture.</summary>
    public static string Format(int coins) => Format(coins, CultureInfo.CurrentCulture);

    /// <summary>The balance as shown in the given culture: 1234567 reads "1,234,567" where the separator is a comma.</summary>
    public static string Format(int coins, CultureInfo culture)
    {
        if (coins == 0) return "0";
        var format = (NumberFormatInfo)culture.NumberFormat.Clone();
        // Groups of three whatever the culture's own group sizes are.
        format.NumberGroupSizes = [3];
        return coins.ToString("#,#", format);
    }
}
