using Pawnstorm.Game.Bot;

namespace Pawnstorm.Game.Match;

// What the bot asks of the match: the bot is given the match by its scene and never looks it up.
public sealed partial class GameController : IBotHost
{
    void IBotHost.PassTurn() => TransferStateAuthority();
}
