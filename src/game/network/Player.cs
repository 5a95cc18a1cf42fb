using Pawnstorm.Engine;

namespace Pawnstorm.Game.Network;

/// <summary>A participant's record: name and avatar.</summary>
public sealed class Player : Behaviour
{
    public string username = "";
    public int avatarID;
}
