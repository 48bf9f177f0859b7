namespace Bounceline.GmServer.Store;

/// <summary>A request that was stored but whose answer never reached the client; items are the progress steps it added.</summary>
public sealed record LostAnswer(string Endpoint, int Items);
