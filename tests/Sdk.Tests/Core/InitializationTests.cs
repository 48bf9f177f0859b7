using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Core;

public sealed class InitializationTests : IDisposable
{
    private readonly SdkHost _gm = new();

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void An_accepted_answer_stores_the_player_and_reports_initialized()
    {
        _gm.Script.Then("initialize", GmAnswer.Initialize(playerId: 42, abTestId: 3, abTestGroup: 2, serverTime: 1_780_000_000_000));
        _gm.Wake();
        var trace = _gm.TraceStatus();
        var config = _gm.Initialize();
        Assert.True(_gm.StepUntil(() => TovGm.Status == InitializationStatus.Initialized));
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], trace);
        _gm.Run(() =>
        {
            Assert.Equal(42, TovGm.PlayerId);
            Assert.True(TovGm.IsInitialized);
            Assert.Equal(3, config.AbTestId);
            Assert.Equal(2, config.AbTestGroup);
        });
        var request = Assert.Single(_gm.Script.To("initialize"));
        Assert.Equal("/tracker/initialize", request.Path);
        Assert.Equal(5, Assert.Single(_gm.Transport.Posted).TimeoutSeconds);
        Assert.Contains("[DEBUG] [TovGm] [InitializeRoutine]: Initialization to GM server completed! PlayerId: 42", _gm.Texts);
    }
}
