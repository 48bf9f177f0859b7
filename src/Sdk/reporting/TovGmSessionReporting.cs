using System.Collections;
using System.Globalization;
using Bounceline.Engine.Networking;
using Bounceline.Engine.Routines;
using Bounceline.Engine.Serialization;
using Bounceline.Engine.Storage;
using Bounceline.Engine.Timing;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// Measures how long the application is in use and reports that time, with the ads watched, to
/// the GM server: in legacy mode as one fire-and-forget post, otherwise as session data entries
/// kept in the preferences store until the server accepts them, then acknowledged by key. A
/// report is also made every 30 seconds of play.
/// </summary>
public sealed class TovGmSessionReporting
{
    private bool _isSessionDataUpdateInProgress;
    private const int _retryInterval = 10;
    private const int _sendSessionDataInterval = 30;
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;
    private const string _rawImpressionDataKey = "gmRawImpressionData";
    private const string _sentImpressionDataKey = "gmSentImpressionData";
    private const string _updatedSessionDataKeys = "gmUpdatedSessionDataKeys";
    private const string _durationKey = "gmSessionDuration";
    private const string _lastKeyTimeKey = "gmSessionDataKeyTime";
    private IEnumerator? _sendSessionDataInIntervalEnumerator;
    private const string _retrySessionDataKey = "RetrySessionData";
    private const string _retrySessionSuccessDataKey = "RetrySessionSuccess";
    private readonly EngineStopwatch _stopwatch;
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection;
    private readonly TovLog _log;

    private const string EmptyRecord = "{}";
    private const int RequestTimeoutSeconds = 10;

    // the interval's wait holds no state, so one serves every round
    private static readonly WaitForSeconds IntervalWait = new(_sendSessionDataInterval);

    internal TovGmSessionReporting()
    {
        _stopwatch = TovGmSdk.Current.Clock.CreateStopwatch();
        _impressionDataCollection = new Dictionary<string, ImpressionData>(StringComparer.Ordinal);
        _log = new TovLog(nameof(TovGmSessionReporting), DebugLevels.Debug);
        LoadStoredImpressions();
        TovGmIDFAController.IDFANativeUiAuthorizationInitiated += OnIDFANativeUiAuthorizationInitiated;
        TovGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        TovGmControllerBase.DoAfterInitialized(() =>
        {
            TovGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            TovGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            TovGmControllerBase.ApplicationQuit += OnApplicationQuit;
            _stopwatch.Start();
        });
        TovGm.DoAfterInitialized(() =>
        {
            if (IsLegacyMode)
                return;
            if (!string.IsNullOrEmpty(SentSessionData))
                ReportSession(0, false);
            else if (!string.IsNullOrEmpty(UpdatedSessionDataKeyString))
                NotifyServerWithKeys();
            StartIntervalRoutine();
        });
    }

    private static IPreferences Prefs => TovGmStoredText.Prefs;

    private static bool IsLegacyMode => TovGm.GameSettings?.LegacyMarketingEnabled ?? false;

    private static string RawImpressionData
    {
        get => Prefs.GetString(_rawImpressionDataKey, EmptyRecord);
        set => Prefs.SetString(_rawImpressionDataKey, value);
    }

    private static string SentSessionData
    {
        get => Prefs.GetString(_sentImpressionDataKey, EmptyRecord);
        set => Prefs.SetString(_sentImpressionDataKey, value);
    }

    private static string UpdatedSessionDataKeyString
    {
        get => Prefs.GetString(_updatedSessionDataKeys, string.Empty);
        set => Prefs.SetString(_updatedSessionDataKeys, value);
    }

    private static int Duration
    {
        get => Prefs.GetInt(_durationKey, 0);
        set => Prefs.SetInt(_durationKey, value);
    }

    /// <summary>True while an impression-based report waits for the server.</summary>
    internal bool IsReportInProgress => _isSessionDataUpdateInProgress;

    internal bool IsTimerRunning => _stopwatch.IsRunning;

    public void SaveAdWatched(AdFormat adFormat)
    {
        string format;
        switch (adFormat)
        {
            case AdFormat.Banner:
                _bannerCountInCurrentSession++;
                format = "Banner";
                break;
            case AdFormat.RewardedVideo:
                _rewardedCountInCurrentSession++;
                format = "Rewarded Video";
                break;
            case AdFormat.Interstitial:
                _interstitialCountInCurrentSession++;
                format = "Fullscreen";
                break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return;
        }
        SaveAdWatched(new ImpressionData { AdNetwork = "NaN", AdUnitFormat = format, WatchCount = 1, AdRevenue = 0f });
        _log.Debug("Ad Watch is count");
    }

    public void SaveAdWatched(ImpressionData impressionData)
    {
        Merge(impressionData);
        var text = JsonObjectSerializer.ToJson(new ImpressionDataContainer(_impressionDataCollection.Values));
        if (text.Success)
            RawImpressionData = text.Value!;
        else
            _log.Error("Impression data can NOT be written: " + text.Error);
    }

    /// <summary>
    /// Impressions an earlier run recorded and no entry has taken yet are the aggregate this run
    /// goes on from: starting empty would overwrite them with the first impression of this run.
    /// </summary>
    private void LoadStoredImpressions()
    {
        var raw = RawImpressionData;
        if (raw == EmptyRecord)
            return;
        var stored = TovGmStoredText.Read<ImpressionDataContainer>(_rawImpressionDataKey, raw, _log);
        if (stored?.ImpressionDataList is not { } list)
            return;
        foreach (var impression in list)
            Merge(impression);
    }

    /// <summary>Adds an impression to the aggregate of its ad network and format.</summary>
    private void Merge(ImpressionData impression)
    {
        var key = impression.AdNetwork + "_" + impression.AdUnitFormat;
        if (_impressionDataCollection.TryGetValue(key, out var entry))
        {
            entry.WatchCount += impression.WatchCount;
            entry.AdRevenue += impression.AdRevenue;
            _impressionDataCollection[key] = entry;
        }
        else
        {
            _impressionDataCollection.Add(key, impression);
        }
    }

    private void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    private void OnFocusStateChanged(bool focused) => HandleTimerAndReportSession(!focused);

    /// <summary>
    /// A desktop game may close without pausing or losing focus first: the time since the last
    /// report is stored, and the next run reports it, rather than lost.
    /// </summary>
    private void OnApplicationQuit()
    {
        if (!_stopwatch.IsRunning)
            return;
        _stopwatch.Stop();
        Duration += PlayerProgress.RoundSeconds(_stopwatch.ElapsedSeconds);
        _stopwatch.Reset();
    }

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    private void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        if (atStart)
            _stopwatch.Stop();
    }

    private void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop)
        {
            if (!_stopwatch.IsRunning)
                return;
            _stopwatch.Stop();
            ReportSession(PlayerProgress.RoundSeconds(_stopwatch.ElapsedSeconds), true);
        }
        else if (!_stopwatch.IsRunning)
        {
            RestartTimer();
        }
    }

    private void RestartTimer() => _stopwatch.Restart();

    private IEnumerator SendSessionDataInInterval()
    {
        while (true)
        {
            yield return IntervalWait;
            // a stopped timer has had its time reported when it stopped; counting it again, or
            // restarting it while the game is paused or out of focus, would report time not played
            if (!_stopwatch.IsRunning)
                continue;
            _log.Debug("Interval arrived. Send Session Data!");
            _stopwatch.Stop();
            ReportSession(PlayerProgress.RoundSeconds(_stopwatch.ElapsedSeconds), true);
            RestartTimer();
        }
    }

    private void StartIntervalRoutine()
    {
        StopIntervalRoutine();
        _sendSessionDataInIntervalEnumerator = SendSessionDataInInterval();
        CoroutineController.StartCoroutine(_sendSessionDataInIntervalEnumerator);
    }

    private void StopIntervalRoutine()
    {
        if (_sendSessionDataInIntervalEnumerator is null || !CoroutineController.IsCoroutineRunning(_sendSessionDataInIntervalEnumerator))
            return;
        CoroutineController.StopCoroutine(_sendSessionDataInIntervalEnumerator);
        _sendSessionDataInIntervalEnumerator = null;
    }

    private void ReportSession(int duration, bool updateDuration)
    {
        if (updateDuration)
            Duration += duration;
        if (!TovGm.IsInitialized)
            return;
        if (IsLegacyMode)
        {
            ReportSessionForLegacyMarketing();
            return;
        }
        if (_isSessionDataUpdateInProgress)
        {
            _log.Error("Task Is Already Running!");
            return;
        }
        _isSessionDataUpdateInProgress = true;
        _ = ReportSessionForImpressionBasedMarketing(updateDuration);
    }

    private void ReportSessionForLegacyMarketing()
    {
        if (!TovGm.IsInitialized)
        {
            _log.Error("Tovra GM is NOT initialized yet!");
            return;
        }
        var d = Duration;
        if (d < 1)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }
        var form = TovGm.CreateRequest();
        form.AddField("playerId", TovGm.PlayerId);
        form.AddField("duration", d);
        form.AddField("rewardedWatched", _rewardedCountInCurrentSession);
        form.AddField("interstitialWatched", _interstitialCountInCurrentSession);
        form.AddField("bannerWatched", _bannerCountInCurrentSession);
        // sent once; the answer is never read
        Post(Url("{0}/updateSession"), form);
        _rewardedCountInCurrentSession = 0;
        _interstitialCountInCurrentSession = 0;
        _bannerCountInCurrentSession = 0;
        ClearImpressionData();
    }

    private async Task ReportSessionForImpressionBasedMarketing(bool updateDuration)
    {
        try
        {
            await ReportImpressionBased(updateDuration);
        }
        catch (Exception e)
        {
            // the report is a fire-and-forget task: nothing else would ever see this
            _log.Error("Session report FAILED: " + e);
        }
        finally
        {
            _isSessionDataUpdateInProgress = false;
        }
    }

    private async Task ReportImpressionBased(bool updateDuration)
    {
        if (!TovGm.IsInitialized)
        {
            _log.Error("Tovra GM is NOT initialized yet!");
            return;
        }
        var d = Duration;
        if (updateDuration && d < 1)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }
        StopIntervalRoutine();
        var text = SentSessionData;
        var container = ReadSentSessionData(text);
        var raw = RawImpressionData;
        if (d > 0 || raw != EmptyRecord)
        {
            var key = TovGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_"
                + NextKeySeconds(UnixSeconds(TovGm.ServerTimeNow)).ToString(CultureInfo.InvariantCulture);
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", d, raw));
            container.SentImpressionDataList.Add(new SentSessionData(key, d, raw));
            text = Write(container);
            SentSessionData = text;
            ClearImpressionData();
        }
        var sentKeys = new List<string>(container.SentImpressionDataList.Count);
        foreach (var entry in container.SentImpressionDataList)
            sentKeys.Add(entry.Key ?? string.Empty);
        if (sentKeys.Count == 0)
        {
            // nothing to send; the 30-second reports go on (a retry that finds its entries gone would end them)
            StartIntervalRoutine();
            return;
        }
        // the entries go out once they are on disk: a next run must find what was sent
        await TovGmStoredText.WrittenAsync();
        if (TovGm.IsRenewingPlayer)
        {
            // the entries are stored; they go once the device has its player back
            TovGm.RenewPlayer(TovGm.PlayerId, () => CoroutineController.DoAfterFixedUpdate(() => ReportSession(0, false)));
            return;
        }
        _log.Debug("Sending Session Data:\n" + text);
        var form = TovGm.CreateRequest();
        form.AddField("playerId", TovGm.PlayerId);
        form.AddField("sessionData", text);
        var playerId = TovGm.PlayerId;
        var request = Post(Url("{0}/updateSessionData"), form, RequestTimeoutSeconds);
        await request.Completion;
        var verdict = TovGmAnswer.Judge(request.StatusCode, request.Text, out var returnCode, out _);
        if (verdict is TovGmVerdict.Retry or TovGmVerdict.UnknownPlayer)
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                request.StatusCode, request.Error, request.Text));
            if (verdict == TovGmVerdict.Retry)
                CoroutineController.DoAfterGivenTime(_retryInterval, () => ReportSession(d, false), _retrySessionDataKey, false);
            else
                // the entries stay and go again under the player the device gets back (a frame later: this report still runs)
                TovGm.RenewPlayer(playerId, () => CoroutineController.DoAfterFixedUpdate(() => ReportSession(0, false)));
            return;
        }
        var list = container.SentImpressionDataList;
        if (verdict == TovGmVerdict.Refused)
        {
            // never accepted as it stands: kept aside, and the reports go on with what comes next
            _log.Error(TovGmAnswer.RefusedLine("updateSessionData", returnCode, request.StatusCode));
            TovGmAnswer.SetAside(_sentImpressionDataKey, text);
            RemoveSent(list, sentKeys);
            SentSessionData = list.Count == 0 ? EmptyRecord : Write(container);
            StartIntervalRoutine();
            return;
        }
        RemoveSent(list, sentKeys);
        SentSessionData = list.Count == 0 ? EmptyRecord : Write(container);
        var keys = UpdatedSessionDataKeyString;
        UpdatedSessionDataKeyString = string.IsNullOrEmpty(keys) ? string.Join(',', sentKeys) : keys + "," + string.Join(',', sentKeys);
        NotifyServerWithKeys();
        StartIntervalRoutine();
    }

    /// <summary>Removes one entry per sent key, searched from the end of the list.</summary>
    private static void RemoveSent(List<SentSessionData> list, List<string> sentKeys)
    {
        foreach (var sent in sentKeys)
        {
            var at = list.FindLastIndex(e => e.Key == sent);
            if (at >= 0)
                list.RemoveAt(at);
        }
    }

    private SentSessionDataContainer ReadSentSessionData(string text) =>
        text == EmptyRecord ? new SentSessionDataContainer() : TovGmStoredText.Read<SentSessionDataContainer>(_sentImpressionDataKey, text, _log) ?? new SentSessionDataContainer();

    private string Write(SentSessionDataContainer container)
    {
        var text = JsonObjectSerializer.ToJson(container);
        if (text.Success)
            return text.Value!;
        _log.Error("Session data can NOT be written: " + text.Error);
        return EmptyRecord;
    }

    private void NotifyServerWithKeys()
    {
        if (string.IsNullOrEmpty(UpdatedSessionDataKeyString))
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }
        CoroutineController.StartCoroutine(NotifyServerWithKeysRoutine());
    }

    private IEnumerator NotifyServerWithKeysRoutine()
    {
        if (!TovGm.IsInitialized)
        {
            _log.Error("Tovra GM is NOT initialized yet!");
            yield break;
        }
        var keys = UpdatedSessionDataKeyString;
        var form = TovGm.CreateRequest();
        form.AddField("keys", keys);
        _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
        var request = Post(Url("{0}/updateSessionDataSuccess"), form, RequestTimeoutSeconds);
        yield return request;
        var verdict = TovGmAnswer.Judge(request.StatusCode, request.Text, out var returnCode, out _);
        if (verdict == TovGmVerdict.Retry)
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                request.StatusCode, request.Error, request.Text));
            CoroutineController.DoAfterGivenTime(_retryInterval, NotifyServerWithKeys, _retrySessionSuccessDataKey, false);
            yield break;
        }
        if (verdict != TovGmVerdict.Accepted)
        {
            // the acknowledgement names no player: any refusal is final for these keys
            _log.Error(TovGmAnswer.RefusedLine("updateSessionDataSuccess", returnCode, request.StatusCode));
            TovGmAnswer.SetAside(_updatedSessionDataKeys, keys);
        }
        else
        {
            _log.Debug("UpdateSessionDataSuccess successful");
        }
        // keys accepted while this acknowledgement was in flight still need one of their own
        var left = WithoutKeys(UpdatedSessionDataKeyString, keys);
        UpdatedSessionDataKeyString = left;
        if (left.Length > 0)
            CoroutineController.DoAfterFixedUpdate(NotifyServerWithKeys);
    }

    /// <summary>The comma-joined keys less one occurrence of each acknowledged key.</summary>
    internal static string WithoutKeys(string stored, string acknowledged)
    {
        if (string.IsNullOrEmpty(stored))
            return string.Empty;
        var left = new List<string>(stored.Split(','));
        foreach (var key in acknowledged.Split(','))
            left.Remove(key);
        return string.Join(',', left);
    }

    private void ClearImpressionData()
    {
        _impressionDataCollection.Clear();
        RawImpressionData = EmptyRecord;
        Duration = 0;
    }

    /// <summary>
    /// The server keeps one entry per key, so two entries made in the same second (an interval
    /// report and a pause right after it) would lose the second one's time: a key's second is
    /// one past the last key's whenever the clock has not moved past it.
    /// </summary>
    private static long NextKeySeconds(long now)
    {
        var last = long.TryParse(Prefs.GetString(_lastKeyTimeKey, string.Empty), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stored)
            ? stored
            : long.MinValue;
        var seconds = now > last ? now : last + 1;
        Prefs.SetString(_lastKeyTimeKey, seconds.ToString(CultureInfo.InvariantCulture));
        return seconds;
    }

    private static WebRequest Post(string url, WebForm form, int timeoutSeconds = 0) => TovGmSdk.Current.Http.PostForm(url, form, timeoutSeconds);

    private static long UnixSeconds(DateTime utc) => (long)Math.Floor((utc - DateTime.UnixEpoch).TotalSeconds);

    private static string Url(string pattern) => string.Format(CultureInfo.InvariantCulture, pattern, TovGm.TovGmTrackerUrl);
}
