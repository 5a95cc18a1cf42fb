using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Services;

/// <summary>
/// Scales its object's sprite uniformly, each time it is enabled, so that the sprite is as wide as the world
/// area the main camera shows; the height follows the same factor.
/// </summary>
public sealed class SpriteScaler : Behaviour
{
    protected override void OnEnabled() => ScaleSpriteToScreen();

    private void ScaleSpriteToScreen()
    {
        float h = Camera.Main!.HalfHeight;
        float w = App.Screen.Width, hPixels = App.Screen.Height;
        float e = GetComponent<SpriteView>()!.Sprite!.Extents.X;
        float s = 2f * h * w / hPixels / (2f * e);
        Transform.LocalScale = new Vector3(s, s, 0f);
    }
}
