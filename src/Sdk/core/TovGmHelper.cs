using System.Globalization;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>Reads and judges the envelope of a GM server response.</summary>
public static class TovGmHelper
{
    private const string ReturnCodeKey = "ServerReturnCode";

    public static TovLog Log => TovGmSdk.Current.Service(static _ => new HelperLog()).Log;

    /// <summary>
    /// True when the body is a JSON object whose "ServerReturnCode" reads as the integer 0.
    /// <paramref name="result"/> gets the parsed object whatever the code (null when the body is
    /// not a JSON object or cannot be read), so a caller may still read a refused body.
    /// Never throws.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result)
    {
        result = null;
        try
        {
            result = TovGmJson.Parse(response) as Dictionary<string, object?>;
            var returnCode = -1;
            var hasCode = result is not null && result.ContainsKey(ReturnCodeKey);
            string codeText = string.Empty;
            if (hasCode)
            {
                var value = result![ReturnCodeKey] ?? throw new FormatException("ServerReturnCode is null.");
                codeText = TovGmJson.ToText(value);
                var parses = int.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out returnCode);
                if (parses && returnCode == 0)
                    return true;
            }
            var message = "Server Error! ServerReturnCode: " + returnCode.ToString(CultureInfo.InvariantCulture);
            if (hasCode)
                message += " result[\"ServerReturnCode\"] = " + codeText;
            Log.Error(message);
            return false;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error("Response CAN NOT be parsed: " + response);
            result = null;
            return false;
        }
    }

    // the helper's logger, one per SDK so its threshold is that SDK's own
    private sealed class HelperLog
    {
        public readonly TovLog Log = new("TovGmHelper", DebugLevels.Info);
    }
}
