/*
 * Covers the endpoints that record payments, player attributes and device performance, each posted
 * over HTTP to a running server and then checked in its database. InitializeAsync starts the
 * server and registers one player, whose id the payment and attribute forms carry. Results are
 * read through the server's own store, except for the push token and advertiser id, which
 * ReadPlayerColumn fetches with its own connection.
 */
using System.Net;
using Bounceline.GmServer.Store;
using Microsoft.Data.Sqlite;

namespace Bounceline.GmServer.Tests.Tracker;

public sealed class PaymentAndAttributeTests : IAsyncLifetime
{
    private RunningServer _server = null!;
    /// <summary>
    /// Set by InitializeAsync before each test; the server hands it out, so tests must not assume
    /// its value.
    /// </summary>
    private long _player;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync();
        _player = await _server.InitializeAsync("payer");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Opens a separate read-only connection beside the running server, unpooled so that disposing
    /// it really releases the file. A column name cannot be bound as a parameter, so it is placed
    /// in the text and must be a constant from a test. A missing row gives null, but a NULL column
    /// gives an empty string, because DBNull turns into one.
    /// </summary>
    private string? ReadPlayerColumn(string column)
    {
        using var connection = new SqliteConnection($"Data Source={_server.Handle.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {column} FROM players WHERE id = $id";
        command.Parameters.AddWithValue("$id", _player);
        return command.ExecuteScalar()?.ToString();
    }

    [Fact]
    public async Task A_payment_is_stored_and_listed_with_the_hash_of_its_receipt_only()
    {
        var withPrice = await _server.PostAsync("payment", RunningServer.PlayerForm(_player,
            ("isSubscription", "0"), ("receipt", "receipt-one"), ("price", "4.99"), ("currency", "EUR"), ("userInitiated", "1")));
        // Leaves out price and currency, which are optional and must come back as null, not as
        // zero or empty text.
        var bare = await _server.PostAsync("payment", RunningServer.PlayerForm(_player,
            ("isSubscription", "1"), ("receipt", "receipt-two"), ("userInitiated", "0")));

        Assert.Equal((HttpStatusCode.OK, 0), (withPrice.Status, withPrice.ReturnCode));
        Assert.Equal((HttpStatusCode.OK, 0), (bare.Status, bare.ReturnCode));
        var rows = await _server.Handle.Store.GetPaymentsAsync(1, 10);
        Assert.Equal(2, rows.Count);
        // The list is newest first, so the subscription sent second is at index 0 and the purchase
        // at index 1.
        var subscription = rows[0];
        Assert.True(subscription.IsSubscription);
        Assert.Null(subscription.Price);
        Assert.Null(subscription.Currency);
        var purchase = rows[1];
        Assert.Equal(("4.99", "EUR", true), (purchase.Price, purchase.Currency, purchase.UserInitiated));
        Assert.Equal(PaymentRow.HashOf("receipt-one"), purchase.ReceiptHash);
        // The stored value is 64 characters long although the receipt has only 11, so it cannot be
        // the receipt itself.
        Assert.Equal(64, purchase.ReceiptHash.Length);
    }

    [Theory]
    [InlineData("receipt", "")]
    [InlineData("price", "4,99")]
    [InlineData("isSubscription", "yes")]
    public async Task A_malformed_payment_is_a_bad_request(string field, string value)
    {
        // Starts from a valid form and spoils one field per case, so the reason must name exactly
        // that field. The price case uses a decimal comma, which is refused whatever the machine's
        // culture.
        var fields = new Dictionary<string, string> { ["isSubscription"] = "0", ["receipt"] = "r", ["price"] = "1", ["userInitiated"] = "1" };
        fields[field] = value;

        var answer = await _server.PostAsync("payment", RunningServer.PlayerForm(_player, [.. fields.Select(f => (f.Key, f.Value))]));

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains(field, answer.Json.GetProperty("reason").GetString());
        // A refused payment must leave no row behind.
        Assert.Empty(await _server.Handle.Store.GetPaymentsAsync(1, 10));
    }

    [Fact]
    public async Task The_attribute_endpoints_store_what_they_carry()
    {
        var push = await _server.PostAsync("updatePlayerPushAttributes", RunningServer.PlayerForm(_player, ("pushToken", "push-123")));
        var ab = await _server.PostAsync("updatePlayerAbTestAttributes", RunningServer.PlayerForm(_player, ("abTestId", "5"), ("abTestGroup", "2")));
        var ad = await _server.PostAsync("updatePlayerAdvertiserId", RunningServer.PlayerForm(_player, ("advertiserId", "ad-456")));

        Assert.All([push, ab, ad], a => Assert.Equal((HttpStatusCode.OK, 0), (a.Status, a.ReturnCode)));
        Assert.Equal("push-123", ReadPlayerColumn("push_token"));
        Assert.Equal("ad-456", ReadPlayerColumn("advertiser_id"));
        // The group list is built from what players reported, so one report gives one group with
        // one player.
        var reported = Assert.Single(await _server.Handle.Store.GetAbGroupsAsync(1));
        Assert.Equal((5, 2, 1L), (reported.AbTestId, reported.AbTestGroup, reported.ReportedPlayers));
    }

    [Fact]
    public async Task A_performance_report_is_kept_by_device_model()
    {
        // The order matters: the second report is the one that LatestQualitySetting must show.
        foreach (var (quality, initial, final) in new[] { (10, 58, 60), (6, 30, 52) })
        {
            var answer = await _server.PostAsync("performance", [.. RunningServer.Common(),
                new("deviceModel", "Phone X"), new("deviceOs", "Android 14"), new("qualitySetting", quality.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                new("initialFps", initial.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("finalFps", final.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
            Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        }

        // Both reports name the same model, so they fold into a single row.
        var row = Assert.Single(await _server.Handle.Store.GetDeviceQualityAsync(1));
        Assert.Equal(("Phone X", 2L, 6), (row.DeviceModel, row.Reports, row.LatestQualitySetting));
        // The averages are (10 + 6) / 2 = 8, (58 + 30) / 2 = 44 and (60 + 52) / 2 = 56, compared
        // to six decimal places because they are floating point.
        Assert.Equal(8, row.AverageQualitySetting, 6);
        Assert.Equal(44, row.AverageInitialFps, 6);
        Assert.Equal(56, row.AverageFinalFps, 6);
    }
}
