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
        var marker = new GameObject("Indicator", parent);
        var image = marker.AddComponent<SpriteRenderer>();
        image.sprite = ArtSet.Shared.TargetMarker;
        image.sortingOrder = GameScene.MarkerOrder;
        return marker;
    });
}
