/*
 * Checks how GmServerCommandLine.Parse turns arguments into options or refuses them, without
 * starting a server. Parse returns a pair: accepted arguments give options and a null error,
 * refused ones give null options and a message. The second class does the same for the switches
 * that fill DemoData.
 */
using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Hosting;

namespace Bounceline.GmServer.Tests.Hosting;

public sealed class GmServerCommandLineTests
{
    [Fact]
    public void No_options_give_the_development_defaults()
    {
        var (options, error) = GmServerCommandLine.Parse([]);

        // The error is checked first, so a refusal shows its message before the options are
        // dereferenced.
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

        // Without --fault-kinds the rate applies to five kinds. LostAnswer is left out, because
        // there the request has already been processed when its answer goes missing.
        Assert.DoesNotContain(FaultKind.LostAnswer, options!.Faults.Kinds);
        Assert.Equal(5, options.Faults.Kinds.Count);
    }

    /// <summary>
    /// The second argument is a fragment the message must contain, such as the name of the option
    /// at fault.
    /// </summary>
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

public sealed class DemoDataCommandLineTests
{
    /// <summary>
    /// The first row shows the defaults of 2000 players, 30 days and seed 1; the last shows that
    /// sizes may come before the switch.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--demo-data" }, 2000, 30, 1)]
    [InlineData(new[] { "--demo-data", "--demo-players", "100000", "--demo-days", "30" }, 100000, 30, 1)]
    [InlineData(new[] { "--demo-players", "5", "--demo-data", "--demo-days", "2", "--demo-seed", "9" }, 5, 2, 9)]
    public void Demo_data_takes_players_days_and_seed(string[] args, int players, int days, int seed)
    {
        var (options, error) = GmServerCommandLine.Parse(args);

        Assert.Null(error);
        // Compares by value, so DemoDataOptions has to keep value equality.
        Assert.Equal(new Demo.DemoDataOptions(players, days, seed), options!.DemoData);
    }

    [Theory]
    [InlineData(new[] { "--demo-data", "--demo-players", "0" }, "at least 1")]
    [InlineData(new[] { "--demo-data", "--demo-days", "many" }, "whole numbers")]
    [InlineData(new[] { "--demo-data", "--demo-days", "0" }, "from 1 to 3650")]
    public void Wrong_demo_sizes_are_refused(string[] args, string named)
    {
        var (options, error) = GmServerCommandLine.Parse(args);

        Assert.Null(options);
        Assert.Contains(named, error);
    }

    /// <summary>
    /// Sizes alone don't ask for demo data: without --demo-data, DemoData stays null.
    /// </summary>
    [Fact]
    public void Without_the_switch_the_server_serves() => Assert.Null(GmServerCommandLine.Parse(["--demo-players", "5"]).Options!.DemoData);
}
