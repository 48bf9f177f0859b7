namespace Bounceline.GmServer.Html;

/// <summary>One named row of values of a bar chart, in one colour.</summary>
public sealed record ChartSeries(string Name, IReadOnlyList<double> Values, string Color);
