using System.Diagnostics;
using System.Globalization;

namespace Bounceline.GmServer.Bench;

/// <summary>
/// The cores of the pinned layout: the database, each node and the clients on cores of their own,
/// so that a second node adds cores instead of sharing them. <see cref="Default"/> is for a
/// 15-core machine; <see cref="TryParse"/> reads another ("6-8:9:10:11": the database, one entry
/// per node, the clients).
/// </summary>
public sealed record PinLayout(string Database, IReadOnlyList<string> Nodes, string Clients)
{
    public static readonly PinLayout Default = new("0-5", ["6-8", "9-11"], "12-14");

    /// <summary>Cores the default layout needs.</summary>
    public const int DefaultCoresNeeded = 15;

    /// <summary>A lone SQLite node holds its database: it gets the database's and the nodes' cores.</summary>
    public string SqliteNode => string.Join(',', [Database, .. Nodes]);

    /// <summary>The cores of node <paramref name="index"/>; nodes beyond those named share them in turn.</summary>
    public string Node(int index) => Nodes[index % Nodes.Count];

    /// <summary>Reads "DATABASE:NODE[:NODE...]:CLIENTS", each a taskset core list such as "6-8" or "9,11".</summary>
    public static bool TryParse(string? text, out PinLayout layout)
    {
        layout = Default;
        var parts = text?.Split(':') ?? [];
        if (parts.Length < 3 || !parts.All(IsCoreList))
            return false;
        layout = new PinLayout(parts[0], parts[1..^1], parts[^1]);
        return true;
    }

    /// <summary>How many cores a taskset list names ("12-14" three, "9,11" two); 0 for a list it cannot read.</summary>
    public static int CoreCount(string cores)
    {
        if (!IsCoreList(cores))
            return 0;
        var count = 0;
        foreach (var range in cores.Split(','))
        {
            var ends = range.Split('-').Select(e => int.Parse(e, CultureInfo.InvariantCulture)).ToArray();
            count += Math.Max(0, ends[^1] - ends[0] + 1);
        }
        return count;
    }

    private static bool IsCoreList(string cores) =>
        cores.Length > 0 && cores.Split(',').All(range => range.Split('-') is var ends && ends.Length <= 2
            && ends.All(e => e.Length > 0 && e.All(char.IsAsciiDigit)));

    public override string ToString() => $"{Database}:{string.Join(':', Nodes)}:{Clients}";
}

/// <summary>Moving processes to cores, and reading what they used.</summary>
public static class Pinning
{
    /// <summary>Moves every thread of this process to <paramref name="cores"/>; threads made later inherit them.</summary>
    public static bool PinThisProcess(string cores) =>
        RunTaskset("-a", "-p", "-c", cores, Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Pins a local PostgreSQL server (its postmaster) and all its processes; backends started later
    /// inherit the postmaster's cores. False, touching nothing, when the process is not a PostgreSQL
    /// server of ours to move (a server in a container shows a process id that means something else here).
    /// </summary>
    public static bool PinPostgres(int postmaster, string cores)
    {
        if (!IsPostgres(postmaster))
            return false;
        return RunTaskset("-a", "-p", "-c", cores, postmaster.ToString(CultureInfo.InvariantCulture))
            && PostgresProcesses(postmaster).All(pid => RunTaskset("-a", "-p", "-c", cores, pid.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Whether <paramref name="pid"/> is a PostgreSQL server process on this machine.</summary>
    public static bool IsPostgres(int pid)
    {
        try
        {
            var path = $"/proc/{pid}/exe";
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName;
            if (target is not null)
                return Path.GetFileName(target) == "postgres";
            return File.ReadAllText($"/proc/{pid}/comm").Trim() == "postgres";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static int? ParentOf(int pid)
    {
        var status = $"/proc/{pid}/status";
        if (!File.Exists(status))
            return null;
        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith("PPid:", StringComparison.Ordinal))
                return int.Parse(line.AsSpan(5).Trim(), CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>The postmaster's children: its backends and helpers.</summary>
    public static IEnumerable<int> PostgresProcesses(int postmaster)
    {
        foreach (var folder in Directory.GetDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && ParentOfOrNull(pid) == postmaster)
                yield return pid;
        }
    }

    private static int? ParentOfOrNull(int pid)
    {
        try
        {
            return ParentOf(pid);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>CPU seconds (user and system) a process has used; 0 once it is gone.</summary>
    public static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // the fields after the command name, which is in parentheses and may hold spaces
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }

    private static bool RunTaskset(params string[] arguments)
    {
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start);
        if (process is null)
            return false;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
