/*
 * Checks that the warm-up compiles the methods of whole assemblies without running them, with a
 * static constructor as the tripwire.
 */
using Bounceline.Engine.Hosting;

namespace Bounceline.Engine.Tests.Hosting;

public sealed class CodeWarmUpTests
{
    private static class Seen
    {
        /// <summary>
        /// Kept outside Marker, since reading a static field there would itself run Marker's static
        /// constructor.
        /// </summary>
        public static bool MarkerRan;
    }

    private static class Marker
    {
        // running any of this type's code would set the flag first
        static Marker() => Seen.MarkerRan = true;

        public static int Work(int x) => x * 2;
    }

    [Fact]
    public async Task Compiles_an_assemblys_methods_without_running_any_of_them()
    {
        var compiled = await CodeWarmUp.Start(typeof(CodeWarmUpTests).Assembly, typeof(Jitter2.World).Assembly);
        Assert.True(compiled > 1000, $"{compiled} methods compiled");
        Assert.False(Seen.MarkerRan);
        // The first real call sets the flag, which proves that the tripwire works.
        Assert.Equal(4, Marker.Work(2));
        Assert.True(Seen.MarkerRan);
    }
}
