/*
 * Fills a store with generated history for the development game in one run, logging the start and
 * the duration. The steps build on each other: open the store, load the game directory from it,
 * ensure that the game exists, then generate its data.
 */
using Bounceline.GmServer.Hosting;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Demo;

/// <summary>`--demo-data`: opens the server's store, makes the development game if needed, fills in the demo history and returns.</summary>
public static class DemoDataCommand
{
    /// <summary>
    /// A blank connection string selects the SQLite file, any other PostgreSQL. The directory is
    /// disposed before the store it uses, as using declarations unwind in reverse order.
    /// </summary>
    public static async Task RunAsync(GmServerOptions options, DemoDataOptions demo, Action<string> log)
    {
        using IGmStore store = string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? SqliteGmStore.Open(options.ResolveDatabasePath())
            : PostgresGmStore.Open(options.PostgresConnectionString);
        using var games = new GameDirectory(store, options.Clock);
        await games.ReloadAsync().ConfigureAwait(false);
        await games.EnsureGameAsync(options.DevelopmentGameId, "Bounceline (development)", options.DevelopmentGameSecret,
            options.DevelopmentGameRemoteSettings).ConfigureAwait(false);
        // Measured with the monotonic stopwatch, so changes to the system clock do not distort the
        // duration.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        log($"demo data: {demo.Players} players over {demo.Days} days (seed {demo.Seed}) into {store.Location}");
        await DemoHistory.FillAsync(store, games, options.DevelopmentGameId, demo, options.Clock.GetUtcNow(), log).ConfigureAwait(false);
        log($"demo data: done in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds:0.0} s");
    }
}
