using Bounceline.Bench;

namespace Bounceline;

public static class Program
{
    public static int Main(string[] args) =>
        GameLauncher.Run(args, BenchMode.Run);
}
