namespace Veltra.TestSupport;

/// <summary>Copies of a good JSON text with a few characters replaced: a reader must refuse them with its own error, or read them.</summary>
public static class DamagedJson
{
    private const string Replacements = "{}[]\",:0-9.\" xn";

    /// <summary>
    /// Reads 400 copies of <paramref name="good"/>, each with one to three characters replaced by JSON punctuation,
    /// digits or letters (the same copies every run); any exception but <typeparamref name="TError"/> fails the test.
    /// </summary>
    public static void ReadEach<TError>(string good, Action<string> read) where TError : Exception
    {
        var random = new Random(14);
        for (var i = 0; i < 400; i++)
        {
            var damaged = good.ToCharArray();
            for (var cut = 0; cut < 1 + i % 3; cut++)
                damaged[random.Next(damaged.Length)] = Replacements[random.Next(Replacements.Length)];
            try
            {
                read(new string(damaged));
            }
            catch (TError)
            {
            }
        }
    }
}
