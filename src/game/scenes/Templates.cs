using Pawnstorm.Engine;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Network;
using Pawnstorm.Session;

namespace Pawnstorm.Game.Scenes;

/// <summary>Templates of the game's scenes and sessions.</summary>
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

    /// <summary>The engine object that carries a session runner; one copy runs one session.</summary>
    public static Template Runner { get; } = new("SessionRunner", parent =>
    {
        var root = new Entity("SessionRunner", parent);
        root.AddComponent<SessionRunner>();
        return root;
    });

    /// <summary>A participant's networked record.</summary>
    public static Template Player { get; } = new("Player", parent =>
    {
        var root = new Entity("Player", parent);
        root.AddComponent<SharedObject>();
        root.AddComponent<Network.Player>();
        return root;
    });
}
