namespace Tovra.Gm;

/// <summary>The platform's tracking-authorization prompt; only iOS has one, the desktop none.</summary>
public interface ITrackingAuthorizationPrompt
{
    /// <summary>The status as the operating system holds it now.</summary>
    IDFAAuthorizationStatus Status { get; }

    /// <summary>Shows the system prompt; the answer arrives on the main thread.</summary>
    void Request(Action<IDFAAuthorizationStatus> onAnswer);
}
