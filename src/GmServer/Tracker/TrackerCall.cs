using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tracker;

/// <summary>An authenticated tracker request: its form, its game, the time it arrived and the store.</summary>
public sealed record TrackerCall(TrackerForm Form, GameRecord Game, long Now, IGmStore Store);
