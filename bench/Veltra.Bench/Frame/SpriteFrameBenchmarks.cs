using BenchmarkDotNet.Attributes;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;

namespace Veltra.Bench.Frame;

/// <summary>
/// One frame of a full screen of sprites (2000 image widgets from one texture, five text widgets):
/// <c>GameLoop.Tick</c> and the draw snapshot a backend reads, headless, against a hand-written loop
/// computing as many quads (one per sprite and per drawn glyph) into an array of the same vertex type.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class SpriteFrameBenchmarks
{
    private SpriteScreen _screen;
    private HandWrittenQuads _reference;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardOutput = false;
        _screen = new SpriteScreen();
        var snapshot = _screen.Frame();
        var quads = snapshot.Commands.OfType<QuadsDraw>().ToArray();
        var glyphs = snapshot.Commands.OfType<TextDraw>().Sum(t => t.Glyphs.Count);
        if (quads.Length != SpriteScreen.SpriteCount || snapshot.Commands.Count != SpriteScreen.SpriteCount + SpriteScreen.Texts.Length)
            throw new InvalidOperationException($"the snapshot holds {snapshot.Commands.Count} commands");
        _reference = new HandWrittenQuads(_screen.Sprites, SpriteScreen.SpriteCount + glyphs);
        _reference.Compute();
        // Both sides place the sprites alike: the reference's first quads are the snapshot's.
        for (var i = 0; i < quads.Length; i++)
        {
            for (var corner = 0; corner < 4; corner++)
            {
                if (quads[i].Vertices[corner] != _reference.Vertices[i * 4 + corner])
                    throw new InvalidOperationException($"sprite {i} corner {corner}: {quads[i].Vertices[corner]} against {_reference.Vertices[i * 4 + corner]}");
            }
        }
    }

    [Benchmark(Baseline = true, Description = "Hand-written quads")]
    public object HandWritten() => _reference.Compute();

    [Benchmark(Description = "Tick + BuildSnapshot")]
    public DrawSnapshot Frame() => _screen.Frame();
}
