using Bounceline.Gm;

namespace Bounceline;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var exit = GameLauncher.Run(args);
        // the embedded GM server closes its database before the process ends
        await EmbeddedGmServer.WhenAllStopped();
        return exit;
    }
}
