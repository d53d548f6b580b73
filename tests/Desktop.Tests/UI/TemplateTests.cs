/*
 * Builds widgets from JSON templates under a test canvas and checks the frame they draw, and
 * checks that an unknown picture name fails with an error naming it. The constructor registers a
 * small PNG under the resource name the first template uses. That registration and the engine
 * state are shared between tests, so graphics resources are cleared before each test and the
 * engine is reset after it.
 */
using Veltra.Engine.App;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests.UI;

public sealed class TemplateTests : IDisposable
{
    private readonly UITestScene _scene = new();

    public TemplateTests()
    {
        // The 4 × 2 picture, red above blue, whose size the first test looks for.
        BuiltInResources.Add("Textures/checker", Graphics.TextureTests.Encode(jpg: false));
        GraphicsResources.Clear();
    }

    public void Dispose() => EngineState.Reset();

    [Fact]
    public void A_template_builds_widgets_with_sprites_by_resource_name()
    {
        var panel = Templates.InstantiateJson("""
            { "name": "Panel", "components": [ { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Size": [0, 0] } ],
              "children": [
                { "name": "Picture", "components": [
                    { "type": "UIRect", "Size": [40, 20] },
                    { "type": "ImageWidget", "Sprite": "Textures/checker", "Kind": "Simple", "Color": "#FFFFFF80" } ] },
                { "name": "Raw", "components": [
                    { "type": "UIRect" }, { "type": "RawImageWidget", "Texture": "Textures/checker", "UvRect": [0, 0, 0.5, 1] } ] },
                { "name": "Label", "components": [
                    { "type": "UIRect", "Size": [200, 30] },
                    { "type": "TextWidget", "Text": "42%", "FontSize": 24, "Alignment": "MiddleCenter", "Font": "Default" } ] } ] }
            """, _scene.CanvasObject);

        var snapshot = _scene.Frame();

        var picture = panel.Find("Picture").GetComponent<ImageWidget>();
        Assert.Equal((4, 2), (picture.Sprite.Texture.Width, picture.Sprite.Texture.Height));
        // Both widgets name the same resource and must share one texture object, though one
        // reaches it through a sprite.
        Assert.Same(picture.Sprite.Texture, panel.Find("Raw").GetComponent<RawImageWidget>().Texture);
        // Commands come in the order of the children, and the panel itself adds none. The alpha 80
        // in hex is 128 / 255, about 0.502, hence the comparison to two decimals. Vertex 1 is the
        // right end of the top edge, where a UvRect 0.5 wide ends.
        Assert.Collection(snapshot.Commands,
            c => Assert.Equal(0.5f, ((QuadsDraw)c).Vertices[0].Color.A, 2),
            c => Assert.Equal(0.5f, ((QuadsDraw)c).Vertices[1].Uv.X),
            c => Assert.Equal("42%", string.Concat(((TextDraw)c).Glyphs.Select(g => (char)g.Codepoint))));
        // The image is 40 × 20 at the middle of the 400 × 300 screen.
        var quad = (QuadsDraw)snapshot.Commands[0];
        // (400 - 40) / 2 = 180 and (300 - 20) / 2 = 140. The template gives only a size, so the
        // rect's default placement centres it.
        Assert.Equal(new System.Numerics.Vector2(180, 140), quad.Vertices[0].Position);
    }

    [Fact]
    public void A_missing_picture_is_a_template_error_that_names_it()
    {
        // The error must come while the template is being built; no frame is drawn here.
        var error = Assert.Throws<TemplateException>(() => Templates.InstantiateJson(
            """{ "name": "Bad", "components": [ { "type": "ImageWidget", "Sprite": "Textures/none" } ] }""", _scene.CanvasObject));

        Assert.Contains("Textures/none", error.Message);
    }
}
