using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tracker;

/// <summary>"payment": stores a purchase with its receipt; the dashboard shows only the receipt's hash.</summary>
public static class PaymentEndpoint
{
    public const int MaxReceiptLength = 256 * 1024;

    /// <summary>Above what any store charges in any currency (store prices in the smallest-valued currencies stay below a billion).</summary>
    public const decimal MaxPrice = 1_000_000_000m;

    public static void Map(RouteGroupBuilder group, TrackerPipeline pipeline) =>
        group.MapPost("/payment", pipeline.Handle("payment", HandleAsync));

    public static async Task<TrackerAnswer> HandleAsync(TrackerCall call)
    {
        var form = call.Form;
        var playerId = form.PlayerId();
        var payment = new PaymentReport(
            IsSubscription: form.Flag("isSubscription"),
            Receipt: form.Text("receipt", MaxReceiptLength, allowEmpty: false),
            Price: form.OptionalDecimal("price", min: 0, max: MaxPrice),
            Currency: form.OptionalText("currency", 16),
            UserInitiated: form.Flag("userInitiated"));
        return await call.Store.AddPaymentAsync(call.Game.Id, playerId, payment, call.Now).ConfigureAwait(false)
            ? TrackerAnswer.Ok()
            : SessionEndpoints.UnknownPlayer;
    }
}
