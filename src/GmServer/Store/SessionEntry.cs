namespace Bounceline.GmServer.Store;

/// <summary>One session data entry: its unique key, the seconds it covers and its ad impressions as sent.</summary>
public sealed record SessionEntry(string Key, int Duration, string Impressions);
