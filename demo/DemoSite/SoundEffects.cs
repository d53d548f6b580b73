using System.Buffers.Binary;
using GameProtocol;

namespace Veltra.Demo;

/// <summary>
/// Makes the table's sound effects as 16-bit mono WAV files: a rising sweep as the reels start, a short knock
/// as each reel stops, a bright three-note chime for a win and a longer fanfare for a big win. Made when the
/// bundle set is built, so the sounds are code like the symbol pictures.
/// </summary>
internal static class SoundEffects
{
    public const int SampleRate = 22050;

    /// <summary>One tone of a sound: its start and end pitch, its length, and when it starts within the sound.</summary>
    private readonly record struct Tone(double From, double To, double Seconds, double Start = 0, double Volume = 0.5);

    public static byte[] Make(TableSound sound) => Wave(sound switch
    {
        TableSound.Spin => [new Tone(260, 880, 0.28, Volume: 0.35)],
        TableSound.ReelStop => [new Tone(180, 90, 0.09, Volume: 0.6)],
        TableSound.Win => Notes([523.25, 659.25, 783.99], 0.12),
        TableSound.BigWin => [.. Notes([523.25, 659.25, 783.99, 1046.5], 0.13), .. Notes([783.99, 1046.5], 0.22, start: 0.55)],
        _ => throw new ArgumentOutOfRangeException(nameof(sound)),
    });

    private static Tone[] Notes(double[] pitches, double each, double start = 0) =>
        pitches.Select((pitch, i) => new Tone(pitch, pitch, each * 1.6, start + i * each, 0.4)).ToArray();

    /// <summary>The tones mixed, each with a quick attack and a decay so that no sound clicks, as a WAV file.</summary>
    private static byte[] Wave(IReadOnlyList<Tone> tones)
    {
        var length = (int)(tones.Max(t => t.Start + t.Seconds) * SampleRate);
        var mix = new double[length];
        foreach (var tone in tones)
        {
            var first = (int)(tone.Start * SampleRate);
            var count = (int)(tone.Seconds * SampleRate);
            var phase = 0.0;
            for (var i = 0; i < count && first + i < length; i++)
            {
                var along = i / (double)count;
                phase += 2 * Math.PI * (tone.From + (tone.To - tone.From) * along) / SampleRate;
                var envelope = Math.Min(1, i / (0.005 * SampleRate)) * Math.Pow(1 - along, 2);
                mix[first + i] += tone.Volume * envelope * Math.Sin(phase);
            }
        }
        var file = new byte[44 + length * 2];
        Header(file, length * 2);
        for (var i = 0; i < length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(44 + i * 2), (short)(Math.Clamp(mix[i], -1, 1) * short.MaxValue));
        return file;
    }

    private static void Header(byte[] file, int dataBytes)
    {
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
    }
}
