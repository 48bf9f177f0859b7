using System.Globalization;

namespace Tovra.Gm;

/// <summary>What a report does with the GM server's answer.</summary>
internal enum TovGmVerdict
{
    /// <summary>Status 200 and "ServerReturnCode" 0: the server has it.</summary>
    Accepted,

    /// <summary>No answer, a 5xx status, a body that is no readable envelope, or "ServerReturnCode" -1: send the same again later.</summary>
    Retry,

    /// <summary>"ServerReturnCode" 4: the server does not know this player (its data was reset); initialize again and resend under the new one.</summary>
    UnknownPlayer,

    /// <summary>Any other code (1 bad request, 2 unauthorized, 3 too large): the same request can never succeed.</summary>
    Refused,
}

/// <summary>
/// Judges a GM server answer for the reports that keep what they send. Only an answer that can
/// change with time is retried: resending a refusal every ten seconds for ever would never
/// deliver it and would hold back what comes after it.
/// </summary>
internal static class TovGmAnswer
{
    public const int TryAgain = -1;
    public const int UnknownPlayerCode = 4;

    /// <summary>The verdict on an answer; <paramref name="returnCode"/> is its "ServerReturnCode", or -1 when it has none.</summary>
    public static TovGmVerdict Judge(long statusCode, string? body, out int returnCode, out Dictionary<string, object?>? result)
    {
        returnCode = TryAgain;
        var success = TovGmHelper.GetServerResult(body, out result);
        if (statusCode == 0 || statusCode >= 500)
            return TovGmVerdict.Retry;
        if (result is null || !result.TryGetValue("ServerReturnCode", out var code) || code is null
            || !int.TryParse(TovGmJson.ToText(code), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            return TovGmVerdict.Retry;
        returnCode = parsed;
        if (success)
            // a 0 that comes with another status than 200 (a proxy's page in JSON) has not been stored for sure
            return statusCode == 200 ? TovGmVerdict.Accepted : TovGmVerdict.Retry;
        return parsed switch
        {
            TryAgain => TovGmVerdict.Retry,
            UnknownPlayerCode => TovGmVerdict.UnknownPlayer,
            _ => TovGmVerdict.Refused,
        };
    }

    /// <summary>The line a final refusal logs: the endpoint and the code.</summary>
    public static string RefusedLine(string endpoint, int returnCode, long statusCode) =>
        string.Format(CultureInfo.InvariantCulture, "{0} REFUSED for good: ServerReturnCode {1} (HTTP {2}); what it carried is set aside and not sent again.", endpoint, returnCode, statusCode);

    /// <summary>
    /// Keeps a refused payload under "key.refused", after any refused before it (one per line),
    /// so it can still be looked at and nothing is dropped.
    /// </summary>
    public static void SetAside(string key, string payload)
    {
        var prefs = TovGmSdk.Current.Prefs;
        var aside = key + ".refused";
        var before = prefs.GetString(aside, string.Empty);
        prefs.SetString(aside, before.Length == 0 ? payload : before + "\n" + payload);
    }
}
