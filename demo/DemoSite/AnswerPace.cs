using Microsoft.AspNetCore.Http;

namespace Veltra.Demo;

/// <summary>
/// How fast the resource server answers, as over a slow network: each answer waits <see cref="Delay"/>
/// before it starts, and its body goes out at no more than <see cref="BytesPerSecond"/> (0: as fast as
/// it can). Slowed down, the splash and the loading bar stay on screen long enough to be seen.
/// </summary>
public sealed record AnswerPace
{
    public static readonly AnswerPace Unlimited = new();

    public TimeSpan Delay { get; init; }

    public int BytesPerSecond { get; init; }

    public bool IsUnlimited => Delay <= TimeSpan.Zero && BytesPerSecond <= 0;

    /// <summary>Waits out the delay and, with a rate, gives the answer a body that keeps to it.</summary>
    internal async Task ApplyAsync(HttpContext context)
    {
        if (Delay > TimeSpan.Zero)
            await Task.Delay(Delay, context.RequestAborted);
        if (BytesPerSecond > 0)
            context.Response.Body = new PacedStream(context.Response.Body, BytesPerSecond);
    }
}
