/*
 * Sends player reports to the GM server as form posts, each run as a coroutine that yields until
 * its request is done. Purchases pass through one queue drained by a single loop, get one attempt
 * each and are answered through a callback. The push token and the advertising id are instead
 * tried again until the server accepts or refuses them, and a flag in the config then records the
 * success. When the server does not know the player, the player is renewed before the next try.
 * Constructing the object also hooks up the advertising id events and creates the session
 * reporting that ad calls are passed to.
 */
using System.Collections;
using System.Globalization;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// Reports about the player to the GM server: payments, the push token, the A/B test assignment
/// and the advertising id. Owns the session and ad-impression reporting and forwards the
/// ad-recording calls to it.
/// </summary>
public sealed class TovGmReporting
{
    private const int _retryInterval = 10;
    /// <summary>
    /// Kept after the loop has ended, so a non-null value alone does not mean payments are being
    /// sent; callers also have to ask CoroutineController.
    /// </summary>
    private IEnumerator? _paymentRoutine;
    private readonly TovGmSessionReporting _tovGmSessionReporting;
    internal readonly TovLog Log;

    private const int RequestTimeoutSeconds = 10;
    private const string AllZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    // payments are sent one after another, in the order they were made
    private readonly Queue<PendingPayment> _payments = new();

    internal TovGmReporting()
    {
        Log = new TovLog("TovGm", DebugLevels.Debug);
        TovGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        // Once the status is determined there is no first decision left to wait for, so the
        // handler is attached just for the undecided case.
        if (TovGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
            TovGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        _tovGmSessionReporting = new TovGmSessionReporting();
    }

    /// <summary>True while a payment is being sent or waits for its turn.</summary>
    public bool IsPaymentInProgress =>
        _payments.Count > 0 || (_paymentRoutine is not null && CoroutineController.IsCoroutineRunning(_paymentRoutine));

    internal TovGmSessionReporting SessionReporting => _tovGmSessionReporting;

    /// <summary>
    /// Also records an impression with a watch count of 1 and no revenue, so calling both overloads
    /// for the same ad would count it twice.
    /// </summary>
    public void SaveAdWatched(AdFormat adFormat) => _tovGmSessionReporting.SaveAdWatched(adFormat);

    /// <summary>
    /// Adds to the stored impression aggregate but leaves the per-format counters, which legacy
    /// mode sends, as they are.
    /// </summary>
    public void SaveAdWatched(ImpressionData impressionData) => _tovGmSessionReporting.SaveAdWatched(impressionData);

    /// <summary>
    /// Reports a purchase. The callback gets, exactly once, whether the server approved it and
    /// the server's parameters (none when there was no readable answer).
    /// </summary>
    public void Payment(bool isSubscription, string? receipt, bool userInitiated, decimal? price = null, string? currency = null,
        Action<bool, Dictionary<string, object?>?>? callback = null)
    {
        var payment = new PendingPayment(isSubscription, receipt, userInitiated, price, currency, callback);
        TovGm.DoAfterInitialized(() =>
        {
            // Checked inside the deferred action, so even this failure is answered only after
            // initialization. Such a payment never enters the queue.
            if (string.IsNullOrEmpty(payment.Receipt))
            {
                Log.Error("Receipt is EMPTY!");
                Answer(payment, false, null);
                return;
            }
            Log.Debug("Payment is started");
            // Queued before the running check so that a loop already at work finds it. If B
            // arrives while A is in flight, the count is 2 and this call returns; once A is
            // answered the count is 1, and the same loop sends B.
            _payments.Enqueue(payment);
            if (_paymentRoutine is not null && CoroutineController.IsCoroutineRunning(_paymentRoutine))
                return;
            _paymentRoutine = PaymentRoutine();
            CoroutineController.StartCoroutine(_paymentRoutine);
        });
    }

    private IEnumerator PaymentRoutine()
    {
        while (_payments.Count > 0)
        {
            // Only peeked: the payment stays in the queue during its request, which keeps
            // IsPaymentInProgress true and the order intact.
            var payment = _payments.Peek();
            // Checked again for each payment, because the state may have changed while earlier
            // ones were being sent. Failing here removes and answers the payment, so the loop
            // still ends.
            if (!TovGm.IsInitialized)
            {
                Log.Error("Tovra GM is NOT initialized yet!", nameof(PaymentRoutine));
                _payments.Dequeue();
                Answer(payment, false, null);
                continue;
            }
            // The receipt goes into the log only as a digest. The value labelled IsNewPayment is
            // the UserInitiated flag.
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
                payment.IsSubscription, payment.Price, payment.Currency, payment.UserInitiated, TovGmLogDigest.Of(payment.Receipt)));
            var form = TovGm.CreateRequest();
            form.AddField("playerId", TovGm.PlayerId);
            form.AddField("isSubscription", payment.IsSubscription ? 1 : 0);
            form.AddField("receipt", payment.Receipt);
            // An unknown price is left out rather than sent as zero. The invariant culture keeps
            // the decimal point: 4.99 goes out as "4.99" on a device that would write "4,99".
            if (payment.Price is { } price)
                form.AddField("price", price.ToString(CultureInfo.InvariantCulture));
            if (payment.Currency is not null)
                form.AddField("currency", payment.Currency);
            form.AddField("userInitiated", payment.UserInitiated ? 1 : 0);
            var request = TovGmSdk.Current.Http.PostForm(Url("{0}/payment"), form);
            Log.Debug("Sending PAYMENT request");
            yield return request;

            // New payments join at the tail, so the head is still the one just sent. It leaves the
            // queue before its callback runs and is not sent again, whatever the outcome.
            _payments.Dequeue();
            if (request.StatusCode != 200)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Payment REJECTED! responseCode: {0} errorCode: {1}", request.StatusCode, request.Text));
                Answer(payment, false, null);
                continue;
            }
            // Status 200 only means an answer arrived; approval depends on its content. On a
            // refusal the callback still gets whatever parameters were read.
            if (TovGmHelper.GetServerResult(request.Text, out var result))
            {
                Answer(payment, true, result);
                Log.Info("Payment APPROVED!");
            }
            else
            {
                Answer(payment, false, result);
            }
        }
    }

    private void Answer(PendingPayment payment, bool success, Dictionary<string, object?>? result)
    {
        try
        {
            payment.Callback?.Invoke(success, result);
        }
        catch (Exception e)
        {
            // the game's callback must not hold up the payments behind it
            Log.Error("Payment callback FAILED: " + e, nameof(Payment));
        }
    }

    /// <summary>Reports the push token, once per installation; <paramref name="oneSignalId"/> is only logged.</summary>
    public void UpdatePushToken(string? pushToken, string? oneSignalId = null)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}, OneSignalId: {1}", TovGmLogDigest.Of(pushToken), oneSignalId), nameof(UpdatePushToken));
        TovGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId)));
    }

    private IEnumerator UpdatePushTokenRoutine(string? pushToken, string? oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty");
            yield break;
        }
        // A missing config counts as not sent, so the token is posted in that case.
        if (TovGm.Config?.IsPushTokenSent == true)
        {
            Log.Error("PushToken is ALREADY updated!", nameof(UpdatePushTokenRoutine));
            yield break;
        }
        if (!TovGm.IsInitialized)
        {
            Log.Error("Tovra GM is NOT initialized yet!", nameof(UpdatePushTokenRoutine));
            yield break;
        }
        // Held from before the wait, so that RenewPlayer is told which id this request used even
        // if the current id changes meanwhile.
        var playerId = TovGm.PlayerId;
        var form = TovGm.CreateRequest();
        form.AddField("playerId", playerId);
        form.AddField("pushToken", pushToken);
        var request = TovGmSdk.Current.Http.PostForm(Url("{0}/updatePlayerPushAttributes"), form, RequestTimeoutSeconds);
        Log.Debug("Token: " + TovGmLogDigest.Of(pushToken), nameof(UpdatePushTokenRoutine));
        yield return request;

        // Accepted and Refused are final. The other verdicts fall through to another try.
        var verdict = TovGmAnswer.Judge(request.StatusCode, request.Text, out var returnCode, out _);
        if (verdict == TovGmVerdict.Accepted)
        {
            Log.Debug("Push Token is updated successfully");
            if (TovGm.Config is { } config)
                config.IsPushTokenSent = true;
            yield break;
        }
        if (verdict == TovGmVerdict.Refused)
        {
            Log.Error(TovGmAnswer.RefusedLine("updatePlayerPushAttributes", returnCode, request.StatusCode));
            yield break;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            request.StatusCode, request.Error, request.Text));
        // Sending again under an id the server does not know would not help, so the player is
        // renewed first; other failures just wait for the retry interval. Both ways go back
        // through UpdatePushToken, which repeats every check, and nothing limits the number of
        // tries.
        if (verdict == TovGmVerdict.UnknownPlayer)
            TovGm.RenewPlayer(playerId, () => CoroutineController.DoAfterFixedUpdate(() => UpdatePushToken(pushToken, oneSignalId)));
        else
            CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePushToken(pushToken, oneSignalId));
    }

    /// <summary>Reports the A/B test assignment; the callback gets whether the server took it.</summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback));
    }

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!TovGm.IsInitialized)
        {
            Log.Error("Tovra GM is NOT initialized yet!", nameof(UpdateAbTestAttributesCoroutine));
            yield break;
        }
        var form = TovGm.CreateRequest();
        form.AddField("playerId", TovGm.PlayerId);
        form.AddField("abTestId", abTestId);
        form.AddField("abTestGroup", abTestGroup);
        var request = TovGmSdk.Current.Http.PostForm(TovGm.TovGmTrackerUrl + "/updatePlayerAbTestAttributes", form, RequestTimeoutSeconds);
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return request;

        // The status code alone decides and the body is not read. A failed report is not repeated
        // here, so a caller that gets false has to call again.
        var success = request.StatusCode == 200;
        if (success)
            Log.Debug("AB Test Attributes is updated successfully");
        else
            Log.Error("AB Test update FAILED!");
        callback?.Invoke(success);
    }

    private void OnAdvertisingIdReceived()
    {
        TovGmControllerBase.DoAfterInitialized(() =>
        {
            // A missing config is treated like a later session: nothing is sent.
            if (TovGm.Config?.IsFirstSession == true)
                UpdatePlayerAdvertisingId(false);
            else
                Log.Debug("Not First Session, Skip Advertiser Id Update");
        });
    }

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Detached on the first change whatever the new status is, so at most one report comes
        // from this event.
        TovGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        if (status == IDFAAuthorizationStatus.Authorized)
            UpdatePlayerAdvertisingId(true);
    }

    /// <summary>
    /// Passing true sends the id even when the config says it was already sent; authorization uses
    /// this, the first-session report does not.
    /// </summary>
    private void UpdatePlayerAdvertisingId(bool skipAdvertisingIdUpdated) =>
        CoroutineController.StartCoroutine(UpdateAdvertisingIdCoroutine(skipAdvertisingIdUpdated));

    private IEnumerator UpdateAdvertisingIdCoroutine(bool skipAdvertisingIdUpdated)
    {
        var advertisingId = TovGm.Config?.AdvertisingId;
        // An absent id and the all-zero one both end here without a request or a retry.
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == AllZeroAdvertisingId)
            yield break;
        if (!TovGm.IsInitialized)
        {
            Log.Error("Tovra GM is NOT initialized yet!", "ReportAdvertisingIdCoroutine");
            // Starts over with the same flag once initialized, reading the id from the config
            // again.
            TovGm.DoAfterInitialized(() => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
            yield break;
        }
        if (!skipAdvertisingIdUpdated && TovGm.Config?.IsAdvertisingIdUpdated == true)
        {
            Log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }
        var playerId = TovGm.PlayerId;
        var form = TovGm.CreateRequest();
        form.AddField("playerId", playerId);
        form.AddField("advertiserId", advertisingId);
        var request = TovGmSdk.Current.Http.PostForm(TovGm.TovGmTrackerUrl + "/updatePlayerAdvertiserId", form, RequestTimeoutSeconds);
        Log.Debug("Sending updatePlayerAdvertiserId request");
        yield return request;

        // Unlike the push token, any 200 counts as success without a look at the body; only other
        // status codes are judged.
        if (request.StatusCode == 200)
        {
            Log.Debug("Player Advertising Id is updated successfully");
            if (TovGm.Config is { } updated)
                updated.IsAdvertisingIdUpdated = true;
            yield break;
        }
        var verdict = TovGmAnswer.Judge(request.StatusCode, request.Text, out var returnCode, out _);
        if (verdict == TovGmVerdict.Refused)
        {
            Log.Error(TovGmAnswer.RefusedLine("updatePlayerAdvertiserId", returnCode, request.StatusCode));
            yield break;
        }
        Log.Error("Player Advertising Id could NOT be updated! Retrying...");
        // Retries keep the caller's flag, so a forced update stays forced.
        if (verdict == TovGmVerdict.UnknownPlayer)
            TovGm.RenewPlayer(playerId, () => CoroutineController.DoAfterFixedUpdate(() => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated)));
        else
            CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
    }

    /// <summary>
    /// The pattern's {0} becomes the tracker address, so "{0}/payment" gives that address followed
    /// by /payment.
    /// </summary>
    private static string Url(string pattern) => string.Format(CultureInfo.InvariantCulture, pattern, TovGm.TovGmTrackerUrl);

    /// <summary>
    /// Holds the arguments of one Payment call until its turn comes. Receipt may be null here, but
    /// a queued payment has a non-empty one.
    /// </summary>
    private sealed record PendingPayment(bool IsSubscription, string? Receipt, bool UserInitiated, decimal? Price, string? Currency,
        Action<bool, Dictionary<string, object?>?>? Callback);
}
