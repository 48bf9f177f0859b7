namespace Bounceline.GmServer.Store;

/// <summary>Writes that read the same in SQLite and PostgreSQL, with their parameters named the same in both.</summary>
internal static class SharedSql
{
    /// <summary>@id, @name, @salt, @hash, @remote, @settings, @now: a new game, or an existing one with a new secret (its settings stay).</summary>
    public const string EnsureGame = """
        INSERT INTO games (id, name, secret_salt, secret_hash, remote_settings, game_settings, created_at, changed_at)
        VALUES (@id, @name, @salt, @hash, @remote, @settings, @now, @now)
        ON CONFLICT (id) DO UPDATE SET secret_salt = excluded.secret_salt, secret_hash = excluded.secret_hash
        """;

    /// <summary>@id, @remote, @game, @now.</summary>
    public const string SaveSettings = "UPDATE games SET remote_settings = @remote, game_settings = @game, changed_at = @now WHERE id = @id";

    /// <summary>@id, @test, @groups, @now.</summary>
    public const string SaveAbTest = "UPDATE games SET ab_test_id = @test, ab_test_groups = @groups, changed_at = @now WHERE id = @id";

    /// <summary>@game, @model, @q.</summary>
    public const string SaveQualitySetting = """
        INSERT INTO quality_settings (game_id, device_model, quality_setting) VALUES (@game, @model, @q)
        ON CONFLICT (game_id, device_model) DO UPDATE SET quality_setting = excluded.quality_setting
        """;

    /// <summary>@game, @model.</summary>
    public const string RemoveQualitySetting = "DELETE FROM quality_settings WHERE game_id = @game AND device_model = @model";

    /// <summary>@game, @model, @os, @quality, @initial, @final, @now.</summary>
    public const string AddPerformance = """
        INSERT INTO performance_reports (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_at)
        VALUES (@game, @model, @os, @quality, @initial, @final, @now)
        """;

    /// <summary>@game, @endpoint, @items.</summary>
    public const string AddLostAnswer = """
        INSERT INTO lost_answers (game_id, endpoint, requests, items) VALUES (@game, @endpoint, 1, @items)
        ON CONFLICT (game_id, endpoint) DO UPDATE SET requests = lost_answers.requests + 1, items = lost_answers.items + excluded.items
        """;

    public static (string, object?)[] GameParameters(int gameId, string name, Auth.SecretHash secret, string remoteSettings, string gameSettings, long now) =>
        [("@id", gameId), ("@name", name), ("@salt", secret.Salt), ("@hash", secret.Hash), ("@remote", remoteSettings), ("@settings", gameSettings), ("@now", now)];

    public static (string, object?)[] PerformanceParameters(int gameId, PerformanceReport report, long now) =>
        [("@game", gameId), ("@model", report.DeviceModel), ("@os", report.DeviceOs), ("@quality", report.QualitySetting),
         ("@initial", report.InitialFps), ("@final", report.FinalFps), ("@now", now)];
}
