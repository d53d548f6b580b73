/*
 * Checks that SetNativeSize leaves a 10 x 10 image alone while it has no sprite, then gives it the
 * size of the sprite's region.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests.UI;

public sealed class ImageNativeSizeTests
{
    [Fact]
    public void Native_size_takes_the_sprite_size_and_does_nothing_without_a_sprite()
    {
        var scene = new UITestScene();
        var image = UITestScene.Box("Icon", scene.CanvasObject, 0, 0, 10, 10).AddComponent<ImageWidget>();

        image.SetNativeSize();
        Assert.Equal(new Vector2(10, 10), image.UIRect.Size);

        // The region is 24 x 16 inside a 64 x 32 texture, so taking the texture's size would fail.
        image.Sprite = new Sprite(new Texture(64, 32), new Rect(8, 0, 24, 16), new Vector2(0.5f, 0.5f));
        image.SetNativeSize();
        Assert.Equal(new Vector2(24, 16), image.UIRect.Size);
    }
}
