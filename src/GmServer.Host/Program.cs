/*
 * Runs the GM server as a console process and reports the outcome as an exit code: 0 for help,
 * finished demo data or a requested stop, 1 for a caught failure, 2 for arguments that yield no
 * options. The demo data branch returns before any server exists. Otherwise one cancellation
 * source links the signal handlers, the server's start and the final wait.
 */
using System.Runtime.InteropServices;
using Bounceline.GmServer.Hosting;

namespace Bounceline.GmServer;

/// <summary>The GM server on its own: `dotnet run -c Release --project src/GmServer.Host -- [options]`.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(GmServerCommandLine.Usage);
            return 0;
        }
        var (options, error) = GmServerCommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"GM server: {error}");
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (options.DemoData is { } demo)
        {
            try
            {
                await Demo.DemoDataCommand.RunAsync(options, demo, Console.WriteLine);
                return 0;
            }
            catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or UnauthorizedAccessException or System.Data.Common.DbException)
            {
                Console.Error.WriteLine($"GM server: could not make the demo data: {e.Message}");
                return 1;
            }
        }
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            // Cancelling the signal's default action keeps the process alive, so Main can leave
            // its wait and dispose the server.
            context.Cancel = true;
            stop.Cancel();
        }
        // Registered ahead of the start, so a signal arriving during it already cancels the token
        // passed in.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        GmServerHandle server;
        try
        {
            server = await GmServerHost.StartAsync(options, stop.Token);
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or System.Security.Cryptography.CryptographicException
            or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            Console.Error.WriteLine($"GM server: could not start: {e.Message}");
            return 1;
        }
        await using (server)
        {
            if (options.DevelopmentGameSecret == GmServerOptions.DefaultDevelopmentSecret && !System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(options.Address == "localhost" ? "127.0.0.1" : options.Address)))
                Console.Error.WriteLine("GM server: warning: the development game keeps its default secret on a network address; set --game-secret.");
            Console.WriteLine($"GM server: dashboard {server.DashboardUrl}, SDK base URL {server.TrackerUrl} (Ctrl+C stops)");
            try
            {
                // This delay ends only by cancellation, so the exception caught below is the
                // normal way out to disposal and exit code 0.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }
}
