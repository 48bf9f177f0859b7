using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.Utils;

/// <summary>
/// A fresh headless engine, and with it a fresh SDK, for each test: the logger switch on, the
/// first scene loaded and one frame stepped.
/// </summary>
public abstract class SdkTestBase : IDisposable
{
    protected SdkTestBase(double frameSeconds = 1.0 / 64.0)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = frameSeconds });
        Sdk = TovGmSdk.For(Host.Runtime);
        TovLog.IsDebugModeOn = true;
        Host.RegisterScene(0, "first", static _ => { });
        Host.RegisterScene(1, "second", static _ => { });
        Host.Start(0);
        Host.Step();
        Host.Log.ClearCaptured();
    }

    protected HeadlessHost Host { get; }

    protected TovGmSdk Sdk { get; }

    protected IReadOnlyList<LogLine> Lines => Host.Log.Lines;

    protected IEnumerable<LogLine> Errors => Lines.Where(static l => l.Severity == LogSeverity.Error);

    public void Dispose()
    {
        Sdk.Dispose();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
