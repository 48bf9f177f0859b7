/*
 * Checks that the subscription and user-initiated flags of a payment arrive in the posted form as
 * "1" or "0", independently of each other.
 */
namespace Tovra.Gm.Tests.Reporting;

/// <summary>A payment's two flags reach the server as they were given, each on its own.</summary>
public sealed class PaymentFlagTests : ReportingTestBase
{
    /// <summary>
    /// The two mixed rows matter most: if the flags were swapped on the way, the rows with equal
    /// flags would still pass.
    /// </summary>
    [Theory]
    [InlineData(false, false, "0", "0")]
    [InlineData(true, false, "1", "0")]
    [InlineData(false, true, "0", "1")]
    [InlineData(true, true, "1", "1")]
    public void The_subscription_and_user_initiated_flags_are_sent_as_given(bool subscription, bool userInitiated, string sentSubscription, string sentUserInitiated)
    {
        var answers = new List<bool>();
        Assert.True(Gm.Start());

        Gm.Run(() => Gm.Reporting.Payment(subscription, "receipt-with-flags", userInitiated, null, null, (success, _) => answers.Add(success)));

        // The answer arrives over later frames, so the request is inspected once the callback has
        // run.
        Assert.True(Gm.Gm.StepUntil(() => answers.Count == 1));
        var sent = Assert.Single(Gm.To("payment"));
        Assert.Equal((sentSubscription, sentUserInitiated), (sent["isSubscription"], sent["userInitiated"]));
    }
}
