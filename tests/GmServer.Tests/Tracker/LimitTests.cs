/*
 * Checks how the server refuses initialize forms that are too large, too long in one field or
 * ambiguous, and that SQL-like text is stored as plain data. xUnit builds a new instance for each
 * test case, so each one talks to its own server with a body limit of 64 KiB.
 */
using System.Net;

namespace Bounceline.GmServer.Tests.Tracker;

public sealed class LimitTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(o => o.MaxRequestBodyBytes = 64 * 1024);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_body_over_the_limit_is_refused_as_too_large()
    {
        // The padding alone is 102,400 bytes against a limit of 65,536.
        var answer = await _server.PostAsync("initialize", [.. RunningServer.InitializeForm("big"), new("padding", new string('x', 100 * 1024))]);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Equal(3, answer.ReturnCode);
    }

    [Theory]
    [InlineData("deviceId", 257)]
    [InlineData("lang", 65)]
    [InlineData("deviceModel", 257)]
    public async Task A_field_over_its_length_is_a_bad_request(string field, int length)
    {
        // Only the pair with the matching key is swapped, so the other fields stay valid and the
        // refusal must come from this one.
        var form = RunningServer.InitializeForm("long").Select(f => f.Key == field ? new KeyValuePair<string, string>(field, new string('a', length)) : f);

        var answer = await _server.PostAsync("initialize", form);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains(field, answer.Json.GetProperty("reason").GetString());
    }

    [Fact]
    public async Task A_field_given_twice_is_a_bad_request()
    {
        var answer = await _server.PostAsync("initialize", [.. RunningServer.InitializeForm("twice"), new("deviceId", "other")]);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains("more than once", answer.Json.GetProperty("reason").GetString());
    }

    [Fact]
    public async Task Text_from_a_client_reaches_sql_only_as_a_value()
    {
        // Pasted into a statement, the quote and bracket would end a VALUES list and let the DROP
        // run.
        const string hostile = "x'); DROP TABLE players; --";

        var id = await _server.InitializeAsync(hostile, hostile);

        // Getting the same id back shows that the text was stored and matched unchanged.
        Assert.Equal(id, await _server.InitializeAsync(hostile, hostile));
        Assert.Equal(1, (await _server.Handle.Store.GetTotalsAsync(1)).Players);
    }
}
