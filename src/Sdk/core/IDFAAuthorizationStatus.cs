namespace Tovra.Gm;

/// <summary>The tracking authorization status; <see cref="NotNecessary"/> where the platform has no prompt.</summary>
public enum IDFAAuthorizationStatus
{
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
