/*
 * Appends the SDK's current status, clock offset, settings count and last request as text lines to
 * the caller's list, reading the values afresh at each call and keeping none.
 */
using System.Globalization;
using Bounceline.Window;
using Tovra.Gm;

namespace Bounceline.Gm;

/// <summary>The SDK's block in the window's debug view: status, player id, server time offset, remote settings and the last request.</summary>
public sealed class SdkDebugPanel(GmTrafficRecorder? traffic) : IDebugPanel
{
    public void Describe(List<string> lines)
    {
        lines.Add("Tovra GM SDK");
        lines.Add("status: " + TovGm.Status);
        lines.Add("player id: " + TovGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        // Local clock minus server time: a local clock two seconds ahead of the server shows as
        // +2.000, one behind it gets a minus sign.
        var offset = TovGmSdk.Current.Clock.UtcNow - TovGm.ServerTimeNow;
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"server time offset: {offset.TotalSeconds:+0.000;-0.000;0} s"));
        lines.Add("remote settings: " + (TovGm.RemoteSettings is TovGmRemoteSettings settings ? settings.Count : 0).ToString(CultureInfo.InvariantCulture));
        // Having no recorder and having seen no request both end here.
        if (traffic?.LastEndpoint is not { } endpoint)
        {
            lines.Add("last request: none");
            return;
        }
        lines.Add(traffic.LastStatusCode is { } status
            ? string.Create(CultureInfo.InvariantCulture, $"last request: {endpoint}, status {status}, {traffic.LastDuration.TotalMilliseconds:0} ms")
            : $"last request: {endpoint}, in flight");
    }
}
