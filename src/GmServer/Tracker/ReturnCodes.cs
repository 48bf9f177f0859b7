namespace Bounceline.GmServer.Tracker;

/// <summary>
/// The "ServerReturnCode" values. -1 tells the client to send again later (its progress
/// upload resends only on -1 or an unreadable body); positive codes say the request itself
/// is wrong and resending it the same way cannot help.
/// </summary>
public static class ReturnCodes
{
    public const int Ok = 0;
    public const int TryAgain = -1;
    public const int BadRequest = 1;
    public const int Unauthorized = 2;
    public const int TooLarge = 3;
    public const int UnknownPlayer = 4;
}
