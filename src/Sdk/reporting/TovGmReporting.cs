namespace Tovra.Gm;

/// <summary>The player reports (payments, push token, A/B test, advertising id) and the session reporting.</summary>
public sealed class TovGmReporting
{
}
