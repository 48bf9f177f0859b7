using Bounceline.GmServer.Auth;

namespace Bounceline.GmServer.Store;

/// <summary>
/// The games, kept in memory so that a request is checked and answered without reading the
/// database; every change goes to the store first and is then read back. When other nodes
/// share the database, the games are read again every little while to see their changes.
/// </summary>
public sealed class GameDirectory(IGmStore store, TimeProvider clock) : IDisposable
{
    private volatile IReadOnlyDictionary<int, GameRecord> _games = new Dictionary<int, GameRecord>();
    private CancellationTokenSource? _refreshing;

    /// <summary>Reads the games again every <paramref name="interval"/> until disposed; a failed read keeps the games known and is logged once.</summary>
    public void RefreshEvery(TimeSpan interval, Action<string, bool>? log)
    {
        if (_refreshing is not null)
            throw new InvalidOperationException("the games are refreshed already");
        _refreshing = new CancellationTokenSource();
        var stop = _refreshing.Token;
        _ = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(interval);
            var failing = false;
            try
            {
                while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
                {
                    try
                    {
                        await ReloadAsync().ConfigureAwait(false);
                        if (failing)
                            log?.Invoke("[GmServer] [GameDirectory] the games can be read again", false);
                        failing = false;
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        if (!failing)
                            log?.Invoke($"[GmServer] [GameDirectory] cannot read the games again, keeping the ones known: {e.Message}", true);
                        failing = true;
                    }
                }
            }
            catch (OperationCanceledException)
            {
                // disposed
            }
        }, CancellationToken.None);
    }

    public void Dispose()
    {
        _refreshing?.Cancel();
        _refreshing?.Dispose();
    }

    public IReadOnlyCollection<GameRecord> All => _games.Values.OrderBy(g => g.Id).ToList();

    public GameRecord? Find(int gameId) => _games.GetValueOrDefault(gameId);

    /// <summary>The game when <paramref name="secret"/> is its secret; null for an unknown game or a wrong secret, after the same work.</summary>
    public GameRecord? Authenticate(int gameId, string secret)
    {
        if (_games.GetValueOrDefault(gameId) is not { } game)
        {
            SecretHash.CompareWithNothing(secret);
            return null;
        }
        return game.Secret.Matches(secret) ? game : null;
    }

    public async Task ReloadAsync()
    {
        var games = await store.GetGamesAsync().ConfigureAwait(false);
        _games = games.ToDictionary(g => g.Id);
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Makes the game, or gives an existing one this secret; a new game starts with <paramref name="remoteSettings"/>.</summary>
    public async Task EnsureGameAsync(int gameId, string name, string secret, string remoteSettings = "{}")
    {
        var existing = Find(gameId);
        if (existing is not null && existing.Secret.Matches(secret))
            return;
        await store.EnsureGameAsync(gameId, name, SecretHash.Create(secret), remoteSettings, NewGameDefaults.GameSettings, Now).ConfigureAwait(false);
        await ReloadAsync().ConfigureAwait(false);
    }

    public async Task SaveSettingsAsync(int gameId, string remoteSettings, string gameSettings)
    {
        await store.SaveSettingsAsync(gameId, remoteSettings, gameSettings, Now).ConfigureAwait(false);
        await ReloadAsync().ConfigureAwait(false);
    }

    public async Task SaveAbTestAsync(int gameId, int abTestId, int groups)
    {
        await store.SaveAbTestAsync(gameId, abTestId, groups, Now).ConfigureAwait(false);
        await ReloadAsync().ConfigureAwait(false);
    }

    public async Task SaveQualitySettingAsync(int gameId, string deviceModel, int? qualitySetting)
    {
        await store.SaveQualitySettingAsync(gameId, deviceModel, qualitySetting).ConfigureAwait(false);
        await ReloadAsync().ConfigureAwait(false);
    }
}
