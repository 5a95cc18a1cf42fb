using Pawnstorm.Engine;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Scenes;

/// <summary>Templates of the "Game" scene.</summary>
public static class Templates
{
    /// <summary>A target marker: the marker image above the pieces, with no collider.</summary>
    public static Template Indicator { get; } = new("Indicator", parent =>
    {
        var marker = new Entity("Indicator", parent);
        var image = marker.AddComponent<SpriteView>();
        image.Sprite = ArtSet.Shared.TargetMarker;
        image.SortingOrder = GameScene.MarkerOrder;
        return marker;
    });
}
