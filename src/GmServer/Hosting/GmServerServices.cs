using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Requests;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Hosting;

/// <summary>What lives as long as the server: the store, the games, the faults and the request log.</summary>
internal sealed class GmServerServices(IGmStore store, IAnalyticsStore analytics, GameDirectory games, FaultInjector faults, RequestLog requests, AdminSessions admin) : IDisposable
{
    public IGmStore Store { get; } = store;

    public IAnalyticsStore Analytics { get; } = analytics;

    public GameDirectory Games { get; } = games;

    public FaultInjector Faults { get; } = faults;

    public RequestLog Requests { get; } = requests;

    public AdminSessions Admin { get; } = admin;

    public void Dispose()
    {
        Games.Dispose();
        Store.Dispose();
    }
}
