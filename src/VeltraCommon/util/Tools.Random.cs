namespace VeltraCommon.Util;

/// <summary>The shared pseudo-random generator.</summary>
public static partial class Tools
{
    private static Random ran;

    /// <summary>A value from <paramref name="from"/> inclusive to <paramref name="to"/> exclusive (<paramref name="from"/> when equal).</summary>
    public static int GetRandomValue(int from, int to) => (ran ??= new Random()).Next(from, to);
}
