namespace Bounceline.GmServer.Store;

/// <summary>What a new game on this server starts with, written here once.</summary>
public static class NewGameDefaults
{
    /// <summary>
    /// The client SDK's own remote keys at the SDK's defaults, so a game on a new server does not log
    /// each one as missing. A game that exists keeps whatever its dashboard saved.
    /// </summary>
    public const string RemoteSettings =
        "{\"idfaAuthenticationOnInitialize\":true,\"idfaAuthorizationEnabled\":true,\"idfaAuthorizationInitialThreshold\":1,"
        + "\"idfaAuthorizationInterval\":3,\"idfaAuthorizationWithCustomUi\":false}";

    /// <summary>
    /// A new game tracks progress and tunes quality: a client reads a missing flag as off and
    /// would otherwise throw its progress away.
    /// </summary>
    public const string GameSettings = """{"trackProgress":true,"liveTuneEnabled":true}""";
}
