namespace Bounceline.GmServer.Tracker;

/// <summary>A field of a tracker form is missing or malformed; the message is the short reason sent back.</summary>
public sealed class TrackerFormException(string reason) : Exception(reason);
