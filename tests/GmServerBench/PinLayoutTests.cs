/*
 * Checks how a core layout is parsed and shared out, how the cores in a list are counted, and that
 * pinning leaves other processes alone. A layout is split at colons: the first part is the
 * database's, the last the clients', and each part between belongs to one node. The parsing and
 * counting tests work on strings alone, while the pinning test reads /proc and so needs Linux.
 */
namespace Bounceline.GmServer.Bench.Tests;

/// <summary>The pinned layout given on the command line: the database's cores, one entry per node, the clients'.</summary>
public class PinLayoutTests
{
    [Theory]
    [InlineData("6-8:9-10:11", "6-8", new[] { "9-10" }, "11")]
    [InlineData("6-8:9:10:11", "6-8", new[] { "9", "10" }, "11")]
    [InlineData("0-5:6-8:9-11:12-14", "0-5", new[] { "6-8", "9-11" }, "12-14")]
    [InlineData("0,2,4:1,3:5", "0,2,4", new[] { "1,3" }, "5")]
    public void A_layout_names_the_database_each_node_and_the_clients(string text, string database, string[] nodes, string clients)
    {
        Assert.True(PinLayout.TryParse(text, out var layout));

        Assert.Equal((database, clients), (layout.Database, layout.Clients));
        Assert.Equal(nodes, layout.Nodes);
        // The layout must print as the text it came from, so it can be handed on and parsed again.
        Assert.Equal(text, layout.ToString());
    }

    /// <summary>
    /// Beyond null and empty, the cases are two parts only, an empty node part, and node lists with
    /// an open range, a double range, a word or a trailing comma.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("6-8:11")]
    [InlineData("6-8::11")]
    [InlineData("6-8:9-:11")]
    [InlineData("6-8:9-10-11:11")]
    [InlineData("6-8:nine:11")]
    [InlineData("6-8:9,:11")]
    public void A_layout_without_three_parts_of_core_lists_is_refused(string? text)
    {
        Assert.False(PinLayout.TryParse(text, out var layout));
        // A refused text still yields the default layout, not null, so the return value is the
        // only sign of failure.
        Assert.Equal(PinLayout.Default, layout);
    }

    [Fact]
    public void Nodes_beyond_those_named_take_their_cores_in_turn_and_a_lone_sqlite_node_gets_all_but_the_clients()
    {
        Assert.True(PinLayout.TryParse("6-8:9:10:11", out var layout));

        // Two nodes are named, so node 2 wraps round to the first and shares core 9.
        Assert.Equal(["9", "10", "9"], new[] { layout.Node(0), layout.Node(1), layout.Node(2) });
        // The lone node gets the database's cores followed by those of each named node; core 11
        // stays with the clients.
        Assert.Equal("6-8,9,10", layout.SqliteNode);
        Assert.Equal("0-5,6-8,9-11", PinLayout.Default.SqliteNode);
    }
}

/// <summary>The clients get one socket thread per core of theirs: a count too low leaves cores idle.</summary>
public class CoreCountTests
{
    /// <summary>
    /// Ranges include both ends: "0-5,8,10-11" is 6 + 1 + 2 = 9. A reversed range or a word counts
    /// as 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData("10", 1)]
    [InlineData("12-14", 3)]
    [InlineData("9,11", 2)]
    [InlineData("0-5,8,10-11", 9)]
    [InlineData("5-3", 0)]
    [InlineData("nine", 0)]
    [InlineData("", 0)]
    public void A_core_list_counts_each_core_it_names(string cores, int count) => Assert.Equal(count, PinLayout.CoreCount(cores));
}

/// <summary>Moving a database server's processes to cores touches only a PostgreSQL server.</summary>
public class PinningTests
{
    [Fact]
    public void A_process_that_is_not_a_postgres_server_is_neither_pinned_nor_are_its_children()
    {
        // Taken before the calls, because a wrong pin to core 0 would change this very process.
        var before = AllowedCores();

        Assert.False(Pinning.IsPostgres(Environment.ProcessId));
        Assert.False(Pinning.PinPostgres(Environment.ProcessId, "0"));
        // Relies on process 1 not being a PostgreSQL server where the tests run.
        Assert.False(Pinning.PinPostgres(1, "0"));
        Assert.Equal(before, AllowedCores());
    }

    private static string AllowedCores() =>
        File.ReadLines("/proc/self/status").Single(line => line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
}
