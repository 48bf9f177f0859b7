
namespace Bounceline.GmServer.Hosting;

/// <summary>
/// Leaves the process's signals (Ctrl+C, SIGTERM) to whoever runs the server: inside a game
/// they belong to the game, and the standalone program stops the server itself.
/// </summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
