/*
 * Holds the rate, kinds and delay of injected faults and translates kinds to and from their text
 * names. TryParse checks raw text part by part and builds a new record only when all parts are
 * valid. It reads kinds through TryParseKind, which compares with NameOf, so the two directions
 * cannot drift apart. A record with a zero rate or no kinds is valid but inactive.
 */
using System.Globalization;

namespace Bounceline.GmServer.Faults;

/// <summary>How often, and how, tracker requests fail on purpose.</summary>
public sealed record FaultSettings(double Rate, IReadOnlyList<FaultKind> Kinds, TimeSpan TimeoutDelay)
{
    /// <summary>Longer than the longest time-out the client sets (30 s).</summary>
    public static readonly TimeSpan DefaultTimeoutDelay = TimeSpan.FromSeconds(35);

    /// <summary>
    /// Must stay below DefaultTimeoutDelay: static fields are initialised in textual order, and
    /// above it this would hold a zero delay.
    /// </summary>
    public static readonly FaultSettings None = new(0, [], DefaultTimeoutDelay);

    /// <summary>Every kind, in the order forms and options list them.</summary>
    public static readonly IReadOnlyList<FaultKind> AllKinds =
    [
        FaultKind.ServerError, FaultKind.Timeout, FaultKind.Reset, FaultKind.Garbage,
        FaultKind.ReturnCodeMinusOne, FaultKind.LostAnswer,
    ];

    public bool IsActive => Rate > 0 && Kinds.Count > 0;

    /// <summary>The name used in options, forms and the dashboard.</summary>
    public static string NameOf(FaultKind kind) => kind switch
    {
        FaultKind.ServerError => "500",
        FaultKind.Timeout => "timeout",
        FaultKind.Reset => "reset",
        FaultKind.Garbage => "garbage",
        FaultKind.ReturnCodeMinusOne => "code-1",
        FaultKind.LostAnswer => "lost-answer",
        _ => "",
    };

    public static bool TryParseKind(string text, out FaultKind kind)
    {
        // A new kind can be parsed only once it is listed in AllKinds and named in NameOf.
        // FaultInjector also sizes its counters by that list.
        foreach (var k in AllKinds)
        {
            if (string.Equals(NameOf(k), text.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                kind = k;
                return true;
            }
        }
        kind = FaultKind.None;
        return false;
    }

    /// <summary>
    /// Reads a rate (0 to 1), a comma-separated list of kind names ("all" for every kind) and
    /// the time-out delay in seconds; <paramref name="error"/> names what was wrong.
    /// </summary>
    public static bool TryParse(string? rate, string? kinds, string? timeoutSeconds, out FaultSettings settings, out string error)
    {
        settings = None;
        error = "";
        var r = 0.0;
        // Blank leaves the rate at 0. The range test is a negated "inside", so NaN, which fails
        // both comparisons, is refused too.
        if (!string.IsNullOrWhiteSpace(rate)
            && (!double.TryParse(rate, NumberStyles.Float, CultureInfo.InvariantCulture, out r) || !(r >= 0 && r <= 1)))
        {
            error = "the fault rate must be a number from 0 to 1";
            return false;
        }
        var list = new List<FaultKind>();
        if (!string.IsNullOrWhiteSpace(kinds))
        {
            foreach (var part in kinds.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (string.Equals(part, "all", StringComparison.OrdinalIgnoreCase))
                {
                    list.AddRange(AllKinds);
                    continue;
                }
                if (!TryParseKind(part, out var kind))
                {
                    error = "unknown fault kind; the kinds are " + string.Join(", ", AllKinds.Select(NameOf));
                    return false;
                }
                list.Add(kind);
            }
        }
        var delay = DefaultTimeoutDelay;
        if (!string.IsNullOrWhiteSpace(timeoutSeconds))
        {
            if (!double.TryParse(timeoutSeconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0 && seconds <= 3600))
            {
                error = "the time-out delay must be a number of seconds from 0 to 3600";
                return false;
            }
            delay = TimeSpan.FromSeconds(seconds);
        }
        // Duplicates are dropped and the kinds put in enum order, whatever order was typed:
        // "reset,500,reset" becomes ServerError, Reset. FaultInjector takes its turns in this
        // order.
        settings = new FaultSettings(r, list.Distinct().OrderBy(k => k).ToArray(), delay);
        return true;
    }
}
