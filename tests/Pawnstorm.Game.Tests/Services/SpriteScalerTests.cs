/*
 * Checks that a background sprite is scaled to fill the camera's visible width at the moment its
 * scaler is enabled. Each test builds a camera and a sprite in an AppDriver of a given screen
 * size, enables the scaler and reads the entity's scale. The camera must exist before the scaler
 * is enabled, as the width comes from it.
 */
using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Services;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Services;

public class SpriteScalerTests
{
    /// <summary>
    /// Expected scale is 2 x camera size x screen width / screen height / sprite width. First row:
    /// 10 x 1080 / 1920 = 5.625 units visible, and 5.625 / 4 = 1.40625.
    /// </summary>
    [Theory]
    // camera size, screen, sprite width in world units (100 pixels per unit), scale before, scale expected
    [InlineData(5f, 1080, 1920, 4f, 1f, 1.40625f)]
    [InlineData(5f, 1920, 1080, 4f, 1f, 4.4444447f)]
    [InlineData(5f, 1080, 1920, 4f, 3f, 1.40625f)]
    [InlineData(9.6f, 540, 960, 5.4f, 1f, 2f)]
    public void Enabling_ScalesTheSpriteToTheVisibleWidth_WhateverItsScaleBefore(float size, int w, int h, float spriteWidth, float before, float expected)
    {
        var d = new AppDriver(screenWidth: w, screenHeight: h);
        var scale = d.Get(() =>
        {
            new Entity("Main Camera").AddComponent<Camera>().HalfHeight = size;
            var o = new Entity("Background");
            o.Transform.LocalScale = new Vector3(before);
            // Switched off while it is put together, so that the scaler is first enabled with the
            // sprite in place.
            o.SetActive(false);
            o.AddComponent<SpriteView>().Sprite = new Sprite("bg", new Texture((int)(spriteWidth * 100), 100));
            o.AddComponent<SpriteScaler>();
            o.SetActive(true);
            return o.Transform.LocalScale;
        });
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(expected, scale.Y, 4);
        Assert.Equal(0f, scale.Z);
    }

    [Fact]
    public void AScreenResize_WhileEnabled_DoesNotRescale_ButTheNextEnablingDoes()
    {
        var d = new AppDriver(screenWidth: 1080, screenHeight: 1920);
        d.Do(() =>
        {
            new Entity("Main Camera").AddComponent<Camera>().HalfHeight = 5f;
            var o = new Entity("Background");
            o.AddComponent<SpriteView>().Sprite = new Sprite("bg", new Texture(400, 100));
            o.AddComponent<SpriteScaler>();
            d.App.Screen.Resize(1920, 1080);
            Assert.Equal(1.40625f, o.Transform.LocalScale.X, 4);
            o.SetActive(false);
            o.SetActive(true);
            Assert.Equal(4.4444447f, o.Transform.LocalScale.X, 4);
        });
    }
}
