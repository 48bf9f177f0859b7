using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.Utils;

/// <summary>Tests that touch the SDK's process-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkStateCollection
{
    public const string Name = "SDK process-wide state";
}

/// <summary>
/// A fresh headless engine and a clean SDK state for each test: the logger switch on, the
/// scheduler and the connectivity monitor forgotten.
/// </summary>
[Collection(SdkStateCollection.Name)]
public abstract class SdkTestBase : IDisposable
{
    protected SdkTestBase(double frameSeconds = 1.0 / 64.0)
    {
        ResetSdk();
        TovLog.IsDebugModeOn = true;
        Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = frameSeconds });
        Host.RegisterScene(0, "first", static _ => { });
        Host.RegisterScene(1, "second", static _ => { });
        Host.Start(0);
        Host.Step();
        Host.Log.ClearCaptured();
    }

    protected HeadlessHost Host { get; }

    protected IReadOnlyList<LogLine> Lines => Host.Log.Lines;

    protected IEnumerable<LogLine> Errors => Lines.Where(static l => l.Severity == LogSeverity.Error);

    public void Dispose()
    {
        Host.Dispose();
        ResetSdk();
        GC.SuppressFinalize(this);
    }

    private static void ResetSdk()
    {
        TovLog.IsDebugModeOn = false;
        CoroutineController.ResetForTests();
        InternetConnectionController.ResetForTests();
    }
}
