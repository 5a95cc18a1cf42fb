using Pawnstorm.Engine;
using Pawnstorm.Game;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Desktop.Host;

/// <summary>What the game's window opens.</summary>
public static class GameEntry
{
    /// <summary>Gives the App its scenes and asks for the first; null, or the problem that stops the start.</summary>
    public static string? Install(App app)
    {
        try
        {
            PawnstormGame.Configure(app);
        }
        catch (ConfigurationException e)
        {
            return $"the game's configuration cannot be used: {e.Message}";
        }
        return null;
    }
}
