using System.Collections;
using System.Globalization;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// Chooses the rendering quality (1 to 10, 10 the best) under which the game reaches its target
/// frame rate on this device: a stored choice, a setting the GM server gives, or one found at run
/// time by a quick estimate and a search the game drives with <see cref="TakeSnapshot"/> and
/// <see cref="ApplyResult"/>. Each applied setting is announced; the final one is stored and reported.
/// </summary>
public class TovGmLiveTune
{
    public enum LiveTuneSource
    {
        None = 0,
        Remote = 1,
        Runtime = 2,
    }

    /// <summary>Samples per second of a snapshot.</summary>
    public const int SampleRate = 10;

    /// <summary>Preference key of the final setting, and the server parameter's key.</summary>
    public const string QualitySettingKey = "qualitySetting";

    /// <summary>Preference key of the device's permission to tune: 1 allowed, anything else not; absent allowed.</summary>
    public const string LiveTuneEnabledKey = "LiveTuneEnabled";

    private const int QuickTuneSampleCount = 30;
    private const int QuickTuneSampleRate = 15;
    private const float QuickTuneEnoughRatio = 0.75f;

    /// <summary>Raised with each quality setting just applied, 1 to 10.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised with the final setting, the final frame rate and where the setting came from.</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source = LiveTuneSource.None;
    private int _receivedQualitySetting;
    private int _targetFps = 60;
    // the first measurement at each setting, in the order recorded
    private readonly OrderedDictionary<int, float> _previousSamples = new();
    private readonly TovGmFpsSampler _fpsSampler;
    private int _initialWidth;
    private int _initialHeight;
    private int _initialFps = -1;
    private float _fpsOnPreviousSnapshot = -1f;
    private float _fpsOnlastSnapshot = -1f;
    private bool _waitingForApplyResult;
    private bool _isConfigApplied;
    private int _previousQualitySetting = 10;
    private int _currentQualitySetting = 10;
    private readonly int _minInitialFpsLimit = 20;
    private bool _isSearchOpen;

    protected TovLog Log;

    public TovGmLiveTune()
    {
        Log = new TovLog(nameof(TovGmLiveTune), DebugLevels.Debug);
        _fpsSampler = new TovGmFpsSampler();
        TovGm.DoAfterInitialized(OnTovGmInitialized);
    }

    /// <summary>True once a final setting is chosen or a stored one applied; nothing is tuned after that.</summary>
    public bool IsTuningCompleted { get; private set; }

    /// <summary>
    /// Whether this device may tune: the device's own switch (stored, on unless switched off) and
    /// the game settings' flag together. Writing sets and stores the device's switch.
    /// </summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled == -1)
            {
                var prefs = Prefs;
                if (!prefs.HasKey(LiveTuneEnabledKey))
                {
                    _isLiveTuneEnabled = 1;
                    return _isLiveTuneEnabledFromGameSettings;
                }
                _isLiveTuneEnabled = prefs.GetInt(LiveTuneEnabledKey);
            }
            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }
        set
        {
            _isLiveTuneEnabled = value ? 1 : 0;
            Prefs.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
        }
    }

    /// <summary>The display's width in pixels when tuning started; 0 before.</summary>
    public int InitialWidth => _initialWidth;

    public int InitialHeight => _initialHeight;

    /// <summary>The setting now applied.</summary>
    public int CurrentQualitySetting => _currentQualitySetting;

    /// <summary>
    /// True while the start left a search for the game to drive: a server-given setting was applied,
    /// or the quick estimate lowered the setting, and tuning has not completed.
    /// </summary>
    public bool IsSearchOpen => _isSearchOpen && !IsTuningCompleted;

    /// <summary>True while the quick estimate or a snapshot is measuring.</summary>
    public bool IsMeasuring => _fpsSampler.IsSampling;

    /// <summary>A snapshot has completed that <see cref="ApplyResult"/> has not consumed yet.</summary>
    public bool HasUnappliedSnapshot => _waitingForApplyResult;

    internal LiveTuneSource Source => _source;

    internal int TargetFps => _targetFps;

    internal int InitialFps => _initialFps;

    private static IPreferences Prefs => TovGmSdk.Current.Prefs;

    // the display, its frame-rate cap and vertical synchronisation; none where no engine runs
    private static ScreenInfo? Screen => TovGmSdk.Current.Runtime?.Screen;

    /// <summary>A one-shot estimate from a two-second measurement; lowers the setting when the device is well below its target.</summary>
    public void QuickTune()
    {
        if (!CanBeTuned())
            return;
        Log.Debug("QuickTune is started. Taking sample");
        _fpsSampler.TakeSample(QuickTuneSampleCount, QuickTuneSampleRate, OnQuickTuneSample);
    }

    /// <summary>Measures the average frame rate over about <paramref name="duration"/> seconds of real time, for <see cref="ApplyResult"/>.</summary>
    public void TakeSnapshot(int duration)
    {
        if (!CanBeTuned())
            return;
        Log.Debug("Taking Snapshot");
        _fpsSampler.TakeSample(duration * SampleRate, SampleRate, OnSnapshot);
    }

    /// <summary>Consumes the last snapshot and takes one step of the search: another setting, or the final one.</summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return;
        }
        if (!_waitingForApplyResult)
        {
            Log.Debug("No Snapshot to Apply");
            return;
        }
        var last = _fpsOnlastSnapshot;
        var previous = _fpsOnPreviousSnapshot;
        var current = _currentQualitySetting;
        if (_isConfigApplied && previous < 0)
        {
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            _waitingForApplyResult = false;
            return;
        }
        _waitingForApplyResult = false;
        if (last <= _minInitialFpsLimit || (current <= 5 && last <= 2 * _minInitialFpsLimit))
            _targetFps = 30;
        var target = _targetFps;
        var ratio = last / target;
        var increase = (last - previous) / target;
        Log.Debug(string.Format(CultureInfo.InvariantCulture,
            "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            ratio, increase, previous, current));

        // 0.9 is compared in single precision, the other limits in double precision
        if (ratio > 0.9f && ratio > 0.95 && increase > 0.3 && previous >= 0)
        {
            Log.Debug("Target FPS is reached. But There was too big difference try higher value");
            var middle = Middle(_previousQualitySetting, current);
            SetQualitySetting(middle == current ? current + 1 : middle);
        }
        else if (ratio > 0.9f)
        {
            Log.Debug("Target FPS is reached");
            SetFinalQualitySetting(current);
        }
        else if (Math.Abs(increase) < 0.05)
        {
            Log.Debug("Nothing changed on last try, stay! targetFrameRate:" + Text(last));
            SetFinalQualitySetting(current);
        }
        else if (increase < -0.2)
        {
            Log.Debug("Gone too bad, try lower value");
            var middle = Middle(_previousQualitySetting, current);
            SetQualitySetting(middle == current ? current - 1 : middle);
        }
        else if (increase < -0.05)
        {
            Log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(_previousQualitySetting);
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else
        {
            Log.Debug("Got better");
            var estimate = CalculateQualitySetting(last, target);
            SetQualitySetting(estimate < current ? estimate : current - 1);
        }
    }

    /// <summary>Sends a performance report; refused while another report is in flight.</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        CoroutineController.StartCoroutine(ReportPerformanceRoutine(qualitySetting, initialFps, finalFps));

    /// <summary>Applies a setting (clamped to 1 to 10); a setting measured before ends the search on the best measured one.</summary>
    protected virtual void SetQualitySetting(int qualitySetting)
    {
        var q = Math.Clamp(qualitySetting, 1, 10);
        if (q == _currentQualitySetting)
        {
            ApplyQualitySetting(q);
            return;
        }
        var finish = false;
        if (_previousSamples.ContainsKey(q))
        {
            Log.Debug("We are in a loop, choose best sample and continue");
            var best = new KeyValuePair<int, float>(0, 0f);
            foreach (var sample in _previousSamples)
            {
                // strictly greater: the earliest of equal samples wins
                if (sample.Value > best.Value)
                    best = sample;
            }
            Log.Debug("## BEST SAMPLE: QualitySetting: " + Text(best.Key) + ", FPS: " + Text(best.Value));
            q = best.Key;
            _fpsOnlastSnapshot = best.Value;
            finish = true;
        }
        Log.Debug("Set QualitySetting: " + Text(q));
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = q;
        ApplyQualitySetting(q);
        if (finish)
            SetFinalQualitySetting(q);
    }

    private void OnTovGmInitialized(Dictionary<string, object?> parameters, TovGmGameSettings gameSettings)
    {
        _isLiveTuneEnabledFromGameSettings = gameSettings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled)
            return;
        var screen = Screen;
        _initialWidth = screen?.Width ?? 0;
        _initialHeight = screen?.Height ?? 0;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(LoadConfig);
    }

    private void LoadConfig()
    {
        _isConfigApplied = ApplyLocalConfig();
        if (_isConfigApplied)
            return;
        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }
        TovGm.DoAfterInitialized((parameters, _) =>
        {
            _isConfigApplied = ApplyRemoteConfig(parameters);
            if (!_isConfigApplied)
                QuickTune();
        });
    }

    private bool ApplyLocalConfig()
    {
        var prefs = Prefs;
        if (prefs.GetInt(QualitySettingKey, -1) < 0)
            return false;
        var q = prefs.GetInt(QualitySettingKey, 0);
        IsTuningCompleted = true;
        _receivedQualitySetting = q;
        Log.Debug("Local Config will be applied. QualitySetting: " + Text(q));
        return ApplyConfig(q);
    }

    private bool ApplyRemoteConfig(Dictionary<string, object?> parameters)
    {
        if (!parameters.TryGetValue(QualitySettingKey, out var value))
        {
            Log.Debug("Server did NOT return any QualitySetting");
            return false;
        }
        if (value is null
            || !int.TryParse(TovGmJson.ToText(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var q))
        {
            Log.Error("Server returned MALFORMED QualitySetting");
            return false;
        }
        _source = LiveTuneSource.Remote;
        _receivedQualitySetting = q;
        _isSearchOpen = true;
        Log.Debug("Received QualitySetting from Server. QualitySetting: " + Text(q));
        return ApplyConfig(q);
    }

    private bool ApplyConfig(int qualitySetting)
    {
        Log.Info("Config will be applied. QualitySetting: " + Text(qualitySetting));
        SetQualitySetting(qualitySetting);
        return true;
    }

    private bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            Log.Debug("LiveTune is DISABLED");
            return false;
        }
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return false;
        }
        if (_waitingForApplyResult)
        {
            Log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }
        return true;
    }

    /// <summary>The setting expected to reach the target: 10 at the target, 6 at half of it.</summary>
    private static int CalculateQualitySetting(float averageFps, float targetFps) =>
        Math.Clamp((int)MathF.Round(averageFps * 9 / targetFps + 1), 1, 10);

    private static int Middle(int previous, int current) => (int)MathF.Round((float)(previous + current) * 0.5f);

    private void OnQuickTuneSample(float averageFps)
    {
        RecordSample(_currentQualitySetting, averageFps);
        if (averageFps / _targetFps > QuickTuneEnoughRatio)
        {
            Log.Debug("Average FPS: " + Text(averageFps) + ", No need to QuickTune!");
            return;
        }
        _initialFps = (int)averageFps;
        var q = CalculateQualitySetting(averageFps, _targetFps);
        Log.Debug("QuickTune is finished. Average FPS: " + Text(averageFps) + ", QualitySetting: " + Text(q));
        _isSearchOpen = true;
        SetQualitySetting(q);
    }

    private void OnSnapshot(float averageFps)
    {
        Log.Debug("## Average FPS: " + Text(averageFps));
        RecordSample(_currentQualitySetting, averageFps);
        if (_fpsOnlastSnapshot < float.Epsilon && _initialFps == -1)
        {
            _initialFps = (int)averageFps;
            Log.Debug("Initial FPS: " + Text(_initialFps));
        }
        _waitingForApplyResult = true;
        _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
        _fpsOnlastSnapshot = averageFps;
    }

    private void RecordSample(int qualitySetting, float averageFps)
    {
        if (_previousSamples.ContainsKey(qualitySetting))
        {
            Log.Warning("Sample is ALREADY recorded");
            return;
        }
        _previousSamples.Add(qualitySetting, averageFps);
    }

    private void ApplyQualitySetting(int qualitySetting)
    {
        if (Screen is { } screen)
        {
            screen.TargetFrameRate = _targetFps;
            // the cap governs only without vertical synchronisation
            screen.VSyncCount = 0;
        }
        TovEvents.Raise(QualitySettingsApplied, qualitySetting, Log, nameof(QualitySettingsApplied));
    }

    private void SetFinalQualitySetting(int qualitySetting)
    {
        IsTuningCompleted = true;
        Log.Info("Best value for Quality Setting is: " + Text(qualitySetting) + ", best FPS available: " + Text(_fpsOnlastSnapshot));
        Prefs.SetInt(QualitySettingKey, qualitySetting);
        var finalFps = (int)_fpsOnlastSnapshot;
        if (Screen is { } screen)
            screen.TargetFrameRate = finalFps;
        if (_receivedQualitySetting != qualitySetting)
            _source = LiveTuneSource.Runtime;
        CoroutineController.StartCoroutine(ReportPerformanceRoutine(qualitySetting, _initialFps, finalFps));
        TovEvents.Raise(TuningCompleted, qualitySetting, finalFps, _source, Log, nameof(TuningCompleted));
    }

    private IEnumerator ReportPerformanceRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        if (!TovGm.IsInitialized || TovGm.Config is not { } config)
        {
            Log.Error("TovGm is NOT Initialized yet!");
            yield break;
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture,
            "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            TovGm.PlayerId, config.GameId, qualitySetting, initialFps, finalFps));
        var form = TovGm.CreateRequest();
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("qualitySetting", qualitySetting);
        form.AddField("initialFps", initialFps);
        form.AddField("finalFps", finalFps);
        var request = TovGmSdk.Current.Http.PostForm(string.Format(CultureInfo.InvariantCulture, "{0}/performance", TovGm.TovGmTrackerUrl), form);
        yield return request;
        if (request.StatusCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Performance report REJECTED! responseCode: {0} errorCode: {1}", request.StatusCode, request.Text));
            yield break;
        }
        if (TovGmHelper.GetServerResult(request.Text, out _))
            Log.Info("Performance report is sent!");
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
