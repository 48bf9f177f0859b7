using System.Net;

namespace Bounceline.GmServer.Tests.Tracker;

public sealed class ProgressTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string Step(string name, int count, int duration, int status) =>
        $"{{\"stepName\":\"{name}\",\"stepCount\":{count},\"stepDuration\":{duration},\"status\":{status}}}";

    [Fact]
    public async Task Merged_steps_add_up_per_level_into_the_funnel()
    {
        var a = await _server.InitializeAsync("progress-a");
        var b = await _server.InitializeAsync("progress-b");
        // player a lost level 1 three times (merged into one step), then won it; b won it at once
        await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(a, ("progress", $"[{Step("GameStart", 1, 5, 1)},{Step("L001", 3, 90, 0)}]")));
        await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(a, ("progress", $"[{Step("L001", 1, 20, 1)},{Step("L002", 1, 41, 0)}]")));
        var answer = await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(b, ("progress", $"[{Step("L001", 1, 40, 1)}]")));

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        var funnel = await _server.Handle.Store.GetFunnelAsync(1);
        Assert.Equal(["GameStart", "L001", "L002"], funnel.Select(f => f.StepName));
        var level1 = funnel[1];
        Assert.Equal(5, level1.Attempts);
        Assert.Equal(2, level1.Wins);
        Assert.Equal(2, level1.Players);
        Assert.Equal(0.4, level1.WinRate, 6);
        // attempts of 30, 30, 30, 20 and 40 seconds
        Assert.Equal(30, level1.MedianSeconds, 6);
        Assert.Equal(41, funnel[2].MedianSeconds, 6);
    }

    [Fact]
    public async Task A_broken_step_is_left_out_and_counted()
    {
        var player = await _server.InitializeAsync("progress-c");
        var text = $"[{Step("L003", 1, 41, 0)},{{\"stepName\":\"L004\"}},{Step("", 1, 1, 1)},{Step("L005", -1, 1, 1)},7]";

        var answer = await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(player, ("progress", text)));

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        Assert.Equal(1, answer.Json.GetProperty("added").GetInt32());
        Assert.Equal(4, answer.Json.GetProperty("rejected").GetInt32());
        Assert.Equal(1, (await _server.Handle.Store.GetTotalsAsync(1)).ProgressSteps);
    }

    [Theory]
    [InlineData("{\"ProgressList\":[]}")]
    [InlineData("[{]")]
    [InlineData("42")]
    public async Task A_progress_text_that_is_no_list_is_a_bad_request_the_client_does_not_resend(string text)
    {
        var player = await _server.InitializeAsync("progress-d");

        var answer = await _server.PostAsync("updatePlayerProgress", RunningServer.PlayerForm(player, ("progress", text)));

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        // -1 would make the client resend the same text for ever
        Assert.Equal(1, answer.ReturnCode);
    }
}
