using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Hosting;

namespace Bounceline.GmServer.Tests.Hosting;

public sealed class GmServerCommandLineTests
{
    [Fact]
    public void No_options_give_the_development_defaults()
    {
        var (options, error) = GmServerCommandLine.Parse([]);

        Assert.Null(error);
        Assert.Equal(("127.0.0.1", 5080, 1, GmServerOptions.DefaultDevelopmentSecret), (options!.Address, options.Port, options.DevelopmentGameId, options.DevelopmentGameSecret));
        Assert.False(options.Faults.IsActive);
    }

    [Fact]
    public void Options_set_address_database_and_faults()
    {
        var (options, error) = GmServerCommandLine.Parse(["--port", "6000", "--database", "/tmp/x.db", "--fault-rate", "0.1", "--fault-kinds", "reset,lost-answer", "--game-secret", "s3cret"]);

        Assert.Null(error);
        Assert.Equal(6000, options!.Port);
        Assert.Equal("/tmp/x.db", options.DatabasePath);
        Assert.Equal(0.1, options.Faults.Rate);
        Assert.Equal([FaultKind.Reset, FaultKind.LostAnswer], options.Faults.Kinds);
        Assert.Equal("s3cret", options.DevelopmentGameSecret);
    }

    [Fact]
    public void A_rate_without_kinds_fails_before_processing_only()
    {
        var (options, _) = GmServerCommandLine.Parse(["--fault-rate", "0.5"]);

        Assert.DoesNotContain(FaultKind.LostAnswer, options!.Faults.Kinds);
        Assert.Equal(5, options.Faults.Kinds.Count);
    }

    [Theory]
    [InlineData(new[] { "--port", "many" }, "--port")]
    [InlineData(new[] { "--colour", "red" }, "--colour")]
    [InlineData(new[] { "--address", "0.0.0.0" }, "certificate")]
    [InlineData(new[] { "--fault-rate", "2" }, "rate")]
    public void Wrong_options_are_refused_with_what_is_wrong(string[] args, string named)
    {
        var (options, error) = GmServerCommandLine.Parse(args);

        Assert.Null(options);
        Assert.Contains(named, error);
    }
}
