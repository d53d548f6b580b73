/*
 * Measures what letter spacing adds to a text mesh rebuild by giving two widgets the same text and
 * layout, adding the spacing component to one, and having each benchmark mark its widget dirty and
 * request its mesh over the same area.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace Veltra.Bench.UI;

/// <summary>Rebuilding the mesh of a 2,000-character text with letter spacing against the same text without it.</summary>
[Config(typeof(ShortRunConfig))]
public class TextSpacingBenchmarks
{
    private static readonly Rect Area = new(0, 0, 1280, 720);
    private GameLoop _loop;
    private TextWidget _plain;
    private TextWidget _spaced;

    [GlobalSetup]
    public void Setup()
    {
        _loop = GameLoop.CreateManual(out _);
        var text = new StringBuilder();
        for (var i = 0; i < 2000; i++)
            text.Append(i % 50 == 49 ? '\n' : (char)('a' + i % 26));
        _plain = Make("Plain", text.ToString());
        _spaced = Make("Spaced", text.ToString());
        _spaced.SceneObject.AddComponent<UITextSpacing>().Spacing = 2f;
    }

    private static TextWidget Make(string name, string text)
    {
        var widget = new SceneObject(name).AddComponent<TextWidget>();
        widget.Text = text;
        widget.Wrap = false;
        widget.Alignment = TextAlignment.MiddleCenter;
        return widget;
    }

    [Benchmark(Baseline = true)]
    public MeshBuilder WithoutSpacing() => Rebuild(_plain);

    [Benchmark]
    public MeshBuilder WithSpacing() => Rebuild(_spaced);

    private static MeshBuilder Rebuild(TextWidget widget)
    {
        // Asks for a fresh build on each call, so that a mesh kept from the previous one is not
        // what gets timed.
        widget.SetMeshDirty();
        return widget.GetMesh(Area);
    }
}
