using Pawnstorm.Engine.UI;

namespace Pawnstorm.Game.Match;

/// <summary>
/// Where the match's screens go for the canvas's shape. The scene that builds the screens passes it in
/// (<see cref="GameController.screenLayout"/>), so the match never reaches into the scene's geometry.
/// </summary>
public interface IMatchLayout
{
    /// <summary>Places the message band: over the top panel while the game goes on, across the board when it ends.</summary>
    void PlaceMessageBand(UiRect band, bool overTopPanel);

    /// <summary>Lays a player panel out from the end its clock sits at.</summary>
    void LayOutPanel(UiRect clockHolder, UiRect? avatar, UiRect? name, UiRect? seconds);
}
