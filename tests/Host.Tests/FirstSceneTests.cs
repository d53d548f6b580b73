/*
 * Loads the first scene into a manually stepped loop and checks both the scene's objects and the
 * draw commands built from them, so an emblem that exists but is not drawn fails too.
 */
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.Host;

namespace Host.Tests;

public class FirstSceneTests
{
    [Fact]
    public void The_first_scene_shows_the_emblem_and_the_title_on_the_start_up_layer()
    {
        EngineState.Reset();
        PackageFolders.Use();
        var loop = GameLoop.CreateManual(out _);

        Templates.LoadScene(FirstScene.ResourceName);
        loop.Step(1.0 / 60);
        var snapshot = UISystem.Of(loop).BuildSnapshot();

        var layer = loop.Scene.Find("Launcher/UI Canvas/100");
        Assert.NotNull(layer);
        var emblem = layer.Find("Emblem").GetComponent<ImageWidget>();
        Assert.Equal(256, emblem.Sprite.Texture.Width);
        Assert.Contains(snapshot.Commands, c => c is QuadsDraw q && q.Texture == emblem.Sprite.Texture);
        // The title is recognised by its glyph count, six for "Veltra", not by its characters.
        Assert.Contains(snapshot.Commands, c => c is TextDraw t && t.Glyphs.Count == "Veltra".Length);
    }
}
