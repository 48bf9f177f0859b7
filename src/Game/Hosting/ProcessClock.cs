using System.Diagnostics;
using System.Globalization;

namespace Bounceline.Hosting;

/// <summary>Time since the operating system started this process: what a player waits for at start-up.</summary>
public static class ProcessClock
{
    public static double SecondsSinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    /// <summary>The line logged once the first frame is done.</summary>
    public static string FirstFrameLine(string what) =>
        string.Create(CultureInfo.InvariantCulture, $"First {what} frame {SecondsSinceStart():0.000} s after the process started");
}
