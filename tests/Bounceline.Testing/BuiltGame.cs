using System.Diagnostics;

namespace Bounceline.Testing;

/// <summary>
/// The built game run as a child process, for what only a whole process shows: its exit code, what
/// it prints, a kill in the middle of a write.
/// </summary>
public static class BuiltGame
{
    public sealed record Result(int ExitCode, string Out, string Error)
    {
        public string All => Out + Error;
    }

    /// <summary>The game's assembly, built in the configuration and for the framework of the running tests.</summary>
    public static string Assembly => Find();

    /// <summary>
    /// Runs the game with <paramref name="args"/> to its end; <paramref name="environment"/> sets
    /// variables, a null value removes one. Fails the test when the game has not quit within
    /// <paramref name="limit"/> (2 minutes by default). <paramref name="assembly"/> runs another
    /// program instead of the game, such as the window benchmark.
    /// </summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? limit = null,
        string? assembly = null)
    {
        var start = StartInfo(args, environment);
        if (assembly is not null)
            start.ArgumentList[0] = assembly;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var wait = limit ?? TimeSpan.FromMinutes(2);
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not quit within {wait.TotalMinutes:0.#} minutes.");
        }
        return new Result(process.ExitCode, await stdout, await stderr);
    }

    /// <summary>Starts the game with <paramref name="args"/>; its output is read and dropped, so a chatty game never blocks on a full pipe.</summary>
    public static Process Start(IEnumerable<string> args)
    {
        var start = StartInfo(args, null);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The command that runs the game: the dotnet host, the game's assembly, then <paramref name="args"/>.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false };
        start.ArgumentList.Add(Assembly);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        return start;
    }

    /// <summary>The dotnet host running these tests, else the one on the path.</summary>
    public static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        return Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// The assembly <paramref name="assembly"/> of the project in <paramref name="project"/> (a path
    /// from the repository's root), built in the configuration and for the framework of the running tests.
    /// </summary>
    public static string Built(string project, string assembly)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent?.Name ?? "Release"; // bin/<configuration>/<framework>/
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Bounceline.slnx")))
            {
                var dll = Path.Combine(dir.FullName, project, "bin", configuration, here.Name, assembly);
                Assert.True(File.Exists(dll), $"{assembly} is not built at {dll}");
                return dll;
            }
        }
        throw new InvalidOperationException("The repository root (Bounceline.slnx) was not found above " + here.FullName);
    }

    private static string Find() => Built(Path.Combine("src", "Game"), "Bounceline.dll");
}
