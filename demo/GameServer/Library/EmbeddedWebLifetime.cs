using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace GameServer;

/// <summary>
/// The lifetime of a web host that runs inside another program: Ctrl+C and a kill stay the program's. The
/// default console lifetime takes both signals to stop the web host, but these hosts are started and
/// stopped by their owners and nothing waits on that stop, so the process would run on after either.
/// </summary>
internal sealed class EmbeddedWebLifetime : IHostLifetime
{
    /// <summary>Puts this lifetime in place of the console's.</summary>
    public static void Use(IServiceCollection services) => services.AddSingleton<IHostLifetime, EmbeddedWebLifetime>();

    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
