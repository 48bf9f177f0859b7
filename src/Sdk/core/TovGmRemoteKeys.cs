namespace Tovra.Gm;

/// <summary>
/// The remote keys the SDK reads for itself, each with the value it keeps until the server sends
/// one. A server that starts a new game with these keys at these values keeps the SDK from
/// logging each of them as missing.
/// </summary>
internal static class TovGmRemoteKeys
{
    public const string IdfaAuthenticationOnInitialize = "idfaAuthenticationOnInitialize";
    public const bool IdfaAuthenticationOnInitializeDefault = true;

    public const string IdfaAuthorizationEnabled = "idfaAuthorizationEnabled";
    public const bool IdfaAuthorizationEnabledDefault = true;

    public const string IdfaAuthorizationInitialThreshold = "idfaAuthorizationInitialThreshold";
    public const int IdfaAuthorizationInitialThresholdDefault = 1;

    public const string IdfaAuthorizationInterval = "idfaAuthorizationInterval";
    public const int IdfaAuthorizationIntervalDefault = 3;

    public const string IdfaAuthorizationWithCustomUi = "idfaAuthorizationWithCustomUi";
    public const bool IdfaAuthorizationWithCustomUiDefault = false;

    /// <summary>Every key with its default, a bool or an int.</summary>
    public static IReadOnlyList<KeyValuePair<string, object>> All { get; } =
    [
        new(IdfaAuthenticationOnInitialize, IdfaAuthenticationOnInitializeDefault),
        new(IdfaAuthorizationEnabled, IdfaAuthorizationEnabledDefault),
        new(IdfaAuthorizationInitialThreshold, IdfaAuthorizationInitialThresholdDefault),
        new(IdfaAuthorizationInterval, IdfaAuthorizationIntervalDefault),
        new(IdfaAuthorizationWithCustomUi, IdfaAuthorizationWithCustomUiDefault),
    ];
}
