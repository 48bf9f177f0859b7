using System.Diagnostics;
using System.Globalization;

namespace Bounceline.Window.Tests;

/// <summary>
/// A virtual display (Xvfb) for a window opened inside the test's own process: started on a free
/// display number and named in the process's native environment, where the window system reads it.
/// </summary>
internal sealed class InProcessDisplay : IDisposable
{
    private readonly Process _server;

    private InProcessDisplay(Process server) => _server = server;

    public static InProcessDisplay Start()
    {
        var xvfb = TestGame.FindOnPath("Xvfb");
        // like the smoke test, this must run, never skip: .ci/run installs xvfb
        Assert.True(xvfb is not null, "Xvfb is not installed; install xvfb (.ci/run does).");
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var display = Random.Shared.Next(100, 30000);
            var socket = $"/tmp/.X11-unix/X{display}";
            if (File.Exists(socket) || File.Exists($"/tmp/.X{display}-lock"))
                continue;
            var start = new ProcessStartInfo(xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { ":" + display.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(arg);
            var server = Process.Start(start)!;
            server.StandardError.ReadToEndAsync();
            server.StandardOutput.ReadToEndAsync();
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(socket) && !server.HasExited && DateTime.UtcNow < until)
                Thread.Sleep(20);
            if (File.Exists(socket) && !server.HasExited)
            {
                Assert.Equal(0, NativeEnvironment.Set("DISPLAY", ":" + display.ToString(CultureInfo.InvariantCulture)));
                return new InProcessDisplay(server);
            }
            if (!server.HasExited)
                server.Kill();
            server.Dispose();
        }
        Assert.Fail("Xvfb did not start on any of five display numbers.");
        return null!;
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(10_000);
        }
        _server.Dispose();
    }
}
