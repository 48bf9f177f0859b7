namespace Tovra.Gm.Tests.Reporting;

/// <summary>A test with a fresh player's run; a test that needs another set-up swaps it with <see cref="Use"/>.</summary>
public abstract class ReportingTestBase : IDisposable
{
    private ReportingGm _gm = new();

    internal ReportingGm Gm => _gm;

    internal void Use(ReportingGm gm)
    {
        _gm.Dispose();
        _gm = gm;
    }

    public void Dispose()
    {
        _gm.Dispose();
        GC.SuppressFinalize(this);
    }
}
