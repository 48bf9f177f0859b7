/*
 * Turns figures into the text shown in the dashboard's cards, tables and charts, with separators
 * that do not depend on the server's culture.
 */
using System.Globalization;

namespace Bounceline.GmServer.Dashboard;

/// <summary>How the dashboard writes numbers, durations and times (invariant, UTC).</summary>
public static class Formats
{
    public static string Count(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    public static string Number(double n) => n.ToString("#,0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes a ratio, since the % format multiplies by 100: 0.256 gives "25.6%".
    /// </summary>
    public static string Percent(double ratio) => ratio.ToString("0.0%", CultureInfo.InvariantCulture);

    /// <summary>
    /// The unit is chosen before rounding: 90 gives "1.5 min", 5400 gives "1.5 h", but 59.96 gives
    /// "60 s".
    /// </summary>
    public static string Seconds(double seconds) => seconds switch
    {
        < 60 => seconds.ToString("0.#", CultureInfo.InvariantCulture) + " s",
        < 3600 => (seconds / 60).ToString("0.#", CultureInfo.InvariantCulture) + " min",
        _ => (seconds / 3600).ToString("0.#", CultureInfo.InvariantCulture) + " h",
    };

    public static string Time(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string Day(DateOnly day) => day.ToString("MM-dd", CultureInfo.InvariantCulture);
}
