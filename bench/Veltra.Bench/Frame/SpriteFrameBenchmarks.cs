using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;

namespace Veltra.Bench.Frame;

/// <summary>
/// One frame of a full screen of sprites (2000 image widgets from one texture, five text widgets):
/// <c>GameLoop.Tick</c> and the draw snapshot a backend reads, headless, against a hand-written loop
/// computing as many quads (one per sprite and per drawn glyph) into an array of the same vertex type.
/// Two cases: nothing on the screen changes, and every sprite moves each frame.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class SpriteFrameBenchmarks
{
    private const string Unchanged = "Unchanged frame";
    private const string Moving = "All sprites moving";
    private SpriteScreen _screen;
    private HandWrittenQuads _reference;
    private int _frame;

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
        if (snapshot.Batches.Count(b => b.Kind == DrawBatchKind.Quads) != 1)
            throw new InvalidOperationException($"the sprites of one texture make {snapshot.Batches.Count} batches");
        _reference = new HandWrittenQuads(_screen.Sprites, SpriteScreen.SpriteCount + glyphs);
        CheckSame(_screen.FrameMovingAll(1f), _reference.Compute(1f));
        CheckSame(_screen.FrameMovingAll(0f), _reference.Compute());
    }

    /// <summary>Both sides place the sprites alike: the reference's first quads are the snapshot's.</summary>
    private static void CheckSame(DrawSnapshot snapshot, DrawVertex[] reference)
    {
        var quads = snapshot.Commands.OfType<QuadsDraw>().ToArray();
        for (var i = 0; i < quads.Length; i++)
        {
            for (var corner = 0; corner < 4; corner++)
            {
                if (quads[i].Vertices[corner] != reference[i * 4 + corner])
                    throw new InvalidOperationException($"sprite {i} corner {corner}: {quads[i].Vertices[corner]} against {reference[i * 4 + corner]}");
            }
        }
    }

    [BenchmarkCategory(Unchanged), Benchmark(Baseline = true, Description = "Hand-written quads")]
    public object HandWritten() => _reference.Compute();

    [BenchmarkCategory(Unchanged), Benchmark(Description = "Tick + BuildSnapshot")]
    public DrawSnapshot Frame() => _screen.Frame();

    [BenchmarkCategory(Moving), Benchmark(Baseline = true, Description = "Hand-written quads, moved")]
    public object HandWrittenMoving() => _reference.Compute(++_frame & 1);

    [BenchmarkCategory(Moving), Benchmark(Description = "Move all + Tick + BuildSnapshot")]
    public DrawSnapshot FrameMoving() => _screen.FrameMovingAll(++_frame & 1);
}
