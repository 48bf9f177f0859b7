using System.Collections;
using System.Globalization;
using Bounceline.Engine.Serialization;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// Times the steps of the player's progress (level attempts, and the game start until the first
/// level) and reports the finished ones to the GM server in batches. Finished steps not yet
/// delivered are merged per step name and outcome and kept in the preferences store until the
/// server has them.
/// </summary>
public sealed class TovGmPlayerProgress
{
    internal readonly TovLog Log = new("TovGm", DebugLevels.Debug);

    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string RetryCoroutineKey = "gmRetrySendProgress";
    public const string SendCoroutineKey = "gmSendProgress";
    public const string GameStartKey = "gmProgressGameStart";
    public const string ProgressLevel = "gmProgressLevel";

    /// <summary>Preferences key of the sealed batch: the upload key and the exact payload, sent again as they are until the server has them.</summary>
    public const string ProgressUploadKey = "gmProgressUpload";
    public const float RetryInterval = 10f;

    internal const string GameStartStepName = "GameStart";
    private const int UploadTimeoutSeconds = 30;

    private readonly SerializableDictionary<string, PlayerProgress> _nonFinalizedProgressDictionary;
    private readonly SerializableDictionary<string, PlayerProgress> _finalizedPlayerProgressDictionary;
    private readonly List<PlayerProgress> _waitingToBeSentProgressList;
    private bool _isTrackProgressActive;
    private readonly bool _isPersistent;
    private readonly PlayerProgressCollection _playerProgressCollection;

    // the batch on its way: once sealed, its payload and key never change, so a resend (also
    // from the next run) is the same upload and the server stores it once
    private ProgressUpload? _sealedUpload;
    private List<PlayerProgress> _sealedSteps = new();

    /// <summary>A tracker whose running steps do not outlive the run; the match's calls get one before the facade is built.</summary>
    public TovGmPlayerProgress()
        : this(false)
    {
    }

    public TovGmPlayerProgress(bool persistentProgressEnabled)
    {
        _playerProgressCollection = new PlayerProgressCollection();
        _isPersistent = persistentProgressEnabled;
        TovGm.DoAfterInitialized((_, settings) => _isTrackProgressActive = settings?.TrackProgress ?? false);
        TovGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        TovGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        _nonFinalizedProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _finalizedPlayerProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _waitingToBeSentProgressList = new List<PlayerProgress>();
        if (!_gameStartTracked)
            StartProgress(GameStartStepName);
        if (Prefs.HasKey(ProgressUploadKey))
            ReadSealedUpload();
        if (Prefs.HasKey(PlayerProgressKey) && ReadStored(PlayerProgressKey) is { } finalized)
            _finalizedPlayerProgressDictionary = finalized;
        if (_sealedUpload is not null || _finalizedPlayerProgressDictionary.Count > 0)
            SendProgress();
        if (_isPersistent && Prefs.HasKey(NonFinalizedPlayerProgressKey) && ReadStored(NonFinalizedPlayerProgressKey) is { } running)
            _nonFinalizedProgressDictionary = running;
    }

    private static Bounceline.Engine.Storage.IPreferences Prefs => TovGmStoredText.Prefs;

    private bool _gameStartTracked
    {
        get => Prefs.GetInt(GameStartKey, 0) == 1;
        set => Prefs.SetInt(GameStartKey, value ? 1 : 0);
    }

    private int _progressLevel
    {
        get => Prefs.GetInt(ProgressLevel, 1);
        set => Prefs.SetInt(ProgressLevel, value);
    }

    /// <summary>Whether running steps are kept across runs, as the facade's construction asked.</summary>
    public bool PersistentProgressEnabled => _isPersistent;

    /// <summary>The level whose step <see cref="StartProgress()"/> starts.</summary>
    public int CurrentLevel => _progressLevel;

    /// <summary>True while an upload routine runs.</summary>
    public bool IsSending => CoroutineController.IsCoroutineRunning(SendCoroutineKey);

    /// <summary>Names of the running steps.</summary>
    public IReadOnlyList<string> RunningSteps => [.. _nonFinalizedProgressDictionary.Keys];

    /// <summary>Copies of the steps stopped and not yet delivered (the sealed batch's first), then those waiting for the running upload.</summary>
    public IReadOnlyList<PlayerProgress> PendingSteps =>
        [.. _sealedSteps.Select(Copy), .. _finalizedPlayerProgressDictionary.Values.Select(Copy), .. _waitingToBeSentProgressList.Select(Copy)];

    /// <summary>The key of the sealed batch on its way; null when none is.</summary>
    public string? SealedUploadKey => _sealedUpload?.uploadKey;

    public void StartProgress() => StartProgress(_progressLevel);

    public void StartProgress(int level)
    {
        if (!CheckLevel(level))
            return;
        if (!_gameStartTracked)
        {
            _gameStartTracked = true;
            StopProgress(GameStartStepName, 1);
        }
        StartProgress(StepName(level));
    }

    public void PauseProgress() => PauseProgress(_progressLevel);

    public void PauseProgress(int level)
    {
        if (CheckLevel(level))
            PauseProgress(StepName(level));
    }

    public void ResumeProgress() => ResumeProgress(_progressLevel);

    public void ResumeProgress(int level)
    {
        if (CheckLevel(level))
            ResumeProgress(StepName(level));
    }

    public void StopProgress(int status) => StopProgress(_progressLevel, status);

    public void StopProgress(int level, int status)
    {
        if (CheckLevel(level))
            StopProgress(StepName(level), status);
    }

    /// <summary>"L" and the level, zero-padded to three digits: L007, L042, L1234.</summary>
    internal static string StepName(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    private bool CheckLevel(int level)
    {
        if (level >= 1)
            return true;
        Log.Error("Level can NOT be lower than 1!");
        return false;
    }

    private void StartProgress(string stepName)
    {
        var progress = new PlayerProgress(stepName);
        Log.Debug("Progress Started: " + stepName);
        AddProgressToNonFinalizedDictionary(progress);
    }

    private void PauseProgress(string stepName)
    {
        if (GetNonFinalizedProgress(stepName) is { } progress)
            progress.Pause();
        else
            Log.Error(MissingStep(stepName), nameof(PauseProgress));
    }

    private void ResumeProgress(string stepName)
    {
        if (GetNonFinalizedProgress(stepName) is { } progress)
            progress.Resume();
        else
            Log.Error(MissingStep(stepName), nameof(ResumeProgress));
    }

    private void StopProgress(string stepName, int status)
    {
        var progress = GetNonFinalizedProgress(stepName);
        if (progress is null)
        {
            Log.Error(MissingStep(stepName), nameof(StopProgress));
            return;
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        progress.Finalize(status);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Measured.Name:{0} Status:{1} Seconds:{2}", stepName, status, progress.stepDuration));
        _nonFinalizedProgressDictionary.Remove(stepName);
        // the stored running steps must lose this one in the same frame as the stopped steps
        // gain it: a next run would otherwise resume its stored seconds and count them again
        if (_isPersistent && Prefs.HasKey(NonFinalizedPlayerProgressKey))
            Store(NonFinalizedPlayerProgressKey, _nonFinalizedProgressDictionary);
        SendProgress(progress);
        if (status == 1 && stepName.Contains('L', StringComparison.Ordinal))
            _progressLevel++;
    }

    private static string MissingStep(string stepName) => "Player progress with key " + stepName + " does NOT exist!";

    private PlayerProgress? GetNonFinalizedProgress(string stepName)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var progress))
            return progress;
        Log.Error(MissingStep(stepName), nameof(GetNonFinalizedProgress));
        return null;
    }

    private void AddProgressToNonFinalizedDictionary(PlayerProgress progress)
    {
        var name = progress.stepName!;
        if (!_nonFinalizedProgressDictionary.TryGetValue(name, out var running))
            _nonFinalizedProgressDictionary.Add(name, progress);
        else if (_isPersistent)
            running.Resume();
        else
            Log.Error("Same progress with key: " + name + "is ALREADY being tracked!");
    }

    private static void AddProgressToFinalizedDictionary(SerializableDictionary<string, PlayerProgress> dictionary, PlayerProgress progress)
    {
        if (dictionary.TryGetValue(progress.Key, out var entry))
        {
            entry.stepCount += progress.stepCount;
            entry.stepDuration += progress.stepDuration;
        }
        else
        {
            dictionary.Add(progress.Key, progress);
        }
    }

    private void AddProgressToFinalizedDictionary(PlayerProgress progress) =>
        AddProgressToFinalizedDictionary(_finalizedPlayerProgressDictionary, progress);

    private List<PlayerProgress> GetPlayerProgressList() => new(_finalizedPlayerProgressDictionary.Values);

    private void SendProgress(PlayerProgress progress)
    {
        if (CoroutineController.IsCoroutineRunning(SendCoroutineKey))
        {
            _waitingToBeSentProgressList.Add(progress);
            // a step waiting for the running upload lives only in memory otherwise
            SaveProgress();
            return;
        }
        AddProgressToFinalizedDictionary(progress);
        SaveProgress();
        SendProgress();
    }

    private void SendProgress()
    {
        if (_sealedUpload is not null)
        {
            SendProgress(_sealedUpload.progress!);
            return;
        }
        _playerProgressCollection.ProgressList = GetPlayerProgressList();
        if (_playerProgressCollection.ProgressList.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", nameof(SendProgress));
            return;
        }
        var text = JsonObjectSerializer.ToJson(_playerProgressCollection);
        if (!text.Success)
        {
            Log.Error("PlayerProgressCollection can NOT be written: " + text.Error, nameof(SendProgress));
            return;
        }
        SendProgress(text.Value!);
    }

    private void SendProgress(string text) =>
        CoroutineController.StartCoroutine(SendProgressRoutine(text), SendCoroutineKey, false);

    /// <summary>
    /// Moves the undelivered steps into a batch of their own with a new key, stored with its exact
    /// payload in this frame, the frame of the post. Steps that stop from now on wait for the next batch.
    /// </summary>
    private void SealUpload()
    {
        _playerProgressCollection.ProgressList = GetPlayerProgressList();
        var text = JsonObjectSerializer.ToJson(_playerProgressCollection);
        if (!text.Success)
        {
            Log.Error("PlayerProgressCollection can NOT be written: " + text.Error, nameof(SendProgress));
            return;
        }
        var upload = new ProgressUpload { uploadKey = NewUploadKey(), progress = Payload(text.Value!) };
        var stored = JsonObjectSerializer.ToJson(upload);
        if (!stored.Success)
        {
            Log.Error("\"" + ProgressUploadKey + "\" can NOT be written: " + stored.Error);
            return;
        }
        _sealedUpload = upload;
        _sealedSteps = _playerProgressCollection.ProgressList;
        // which stops went into which batch: with the "accepted" line, a log tells what reached the server
        Log.Debug("Progress upload " + upload.uploadKey + " sealed");
        _finalizedPlayerProgressDictionary.Clear();
        Prefs.SetString(ProgressUploadKey, stored.Value!);
        SaveProgress();
    }

    /// <summary>A key no other batch of this installation has: 32 hexadecimal digits of a random id.</summary>
    private static string NewUploadKey() => Guid.NewGuid().ToString("N");

    private void DropSealedUpload()
    {
        _sealedUpload = null;
        _sealedSteps = new List<PlayerProgress>();
        if (Prefs.HasKey(ProgressUploadKey))
            Prefs.DeleteKey(ProgressUploadKey);
    }

    private void ReadSealedUpload()
    {
        var upload = TovGmStoredText.Read<ProgressUpload>(ProgressUploadKey, Prefs.GetString(ProgressUploadKey), Log,
            static u => !string.IsNullOrEmpty(u.uploadKey) && u.uploadKey.Length <= 64 && !string.IsNullOrEmpty(u.progress));
        if (upload is null)
            return;
        var steps = JsonObjectSerializer.FromJson<PlayerProgressCollection>("{\"ProgressList\":" + upload.progress + "}");
        _sealedUpload = upload;
        _sealedSteps = steps is { Success: true, Value.ProgressList: { } list } ? list : new List<PlayerProgress>();
    }

    private IEnumerator SendProgressRoutine(string text)
    {
        if (!TovGm.IsInitialized)
        {
            Log.Error("TovGm is NOT Initialized yet!");
            TovGm.DoAfterInitialized(SendProgress);
            SaveProgress();
            yield break;
        }
        if (!_isTrackProgressActive)
        {
            Log.Error("Player Progress is disabled in GM. Please enable it.");
            _waitingToBeSentProgressList.Clear();
            _nonFinalizedProgressDictionary.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            DropSealedUpload();
            DeleteProgress();
            yield break;
        }
        if (TovGm.IsRenewingPlayer)
        {
            TovGm.RenewPlayer(TovGm.PlayerId, () => CoroutineController.DoAfterFixedUpdate(SendProgress));
            yield break;
        }
        // a batch of nothing would only cost the server a key
        if (_sealedUpload is null && _finalizedPlayerProgressDictionary.Count > 0)
        {
            SealUpload();
            // the batch and its key go out once they are on disk: a next run must find them
            yield return TovGmStoredText.UntilWritten();
        }
        if (_sealedUpload is not { } upload)
            yield break;
        var playerId = TovGm.PlayerId;
        var form = TovGm.CreateRequest();
        form.AddField("playerId", playerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("progress", upload.progress!);
        form.AddField("uploadKey", upload.uploadKey!);
        var request = TovGmSdk.Current.Http.PostForm(
            string.Format(CultureInfo.InvariantCulture, "{0}/updatePlayerProgress", TovGm.TovGmTrackerUrl),
            form, UploadTimeoutSeconds);
        Log.Debug("Sending UpdatePlayerProgress request");
        yield return request;

        var retryPending = false;
        switch (TovGmAnswer.Judge(request.StatusCode, request.Text, out var returnCode, out _))
        {
            case TovGmVerdict.Accepted:
                Log.Debug("Progress upload " + upload.uploadKey + " accepted");
                DropSealedUpload();
                break;
            case TovGmVerdict.Retry:
                LogRejected(request.StatusCode, request.Text);
                CoroutineController.DoAfterGivenTime(RetryInterval, SendProgress, RetryCoroutineKey, true);
                retryPending = true;
                break;
            case TovGmVerdict.UnknownPlayer:
                LogRejected(request.StatusCode, request.Text);
                // the batch stays sealed and goes again, under the player the device gets back
                TovGm.RenewPlayer(playerId, () => CoroutineController.DoAfterFixedUpdate(SendProgress));
                retryPending = true;
                break;
            default:
                Log.Error(TovGmAnswer.RefusedLine("updatePlayerProgress", returnCode, request.StatusCode));
                TovGmAnswer.SetAside(PlayerProgressKey, upload.progress!);
                DropSealedUpload();
                break;
        }
        foreach (var waiting in _waitingToBeSentProgressList)
        {
            Log.Debug("Adding Waiting Progress: " + waiting.Key + " to Finalized Dictionary");
            AddProgressToFinalizedDictionary(waiting);
        }
        _waitingToBeSentProgressList.Clear();
        SaveProgress();
        if (!retryPending && _finalizedPlayerProgressDictionary.Count > 0)
            CoroutineController.DoAfterFixedUpdate(SendProgress);
    }

    /// <summary>The serialized collection without its member name and outer braces: the JSON array of steps.</summary>
    internal static string Payload(string collectionText)
    {
        var inner = collectionText.Replace("\"ProgressList\":", string.Empty, StringComparison.Ordinal);
        return inner.Length >= 2 ? inner[1..^1] : string.Empty;
    }

    private void LogRejected(long statusCode, string? body) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}", statusCode, body));

    /// <summary>Stores the undelivered steps, together with those waiting for the running upload.</summary>
    private void SaveProgress()
    {
        var stored = _finalizedPlayerProgressDictionary;
        if (_waitingToBeSentProgressList.Count > 0)
        {
            stored = new SerializableDictionary<string, PlayerProgress>();
            foreach (var entry in _finalizedPlayerProgressDictionary.Values)
                AddProgressToFinalizedDictionary(stored, Copy(entry));
            foreach (var waiting in _waitingToBeSentProgressList)
                AddProgressToFinalizedDictionary(stored, Copy(waiting));
        }
        if (stored.Count == 0)
        {
            if (Prefs.HasKey(PlayerProgressKey))
                Prefs.DeleteKey(PlayerProgressKey);
            return;
        }
        Store(PlayerProgressKey, stored);
    }

    private static PlayerProgress Copy(PlayerProgress p) =>
        new() { stepName = p.stepName, stepCount = p.stepCount, stepDuration = p.stepDuration, status = p.status };

    private void SaveNonFinalizedProgress()
    {
        foreach (var progress in _nonFinalizedProgressDictionary.Values)
            progress.SaveDuration();
        Store(NonFinalizedPlayerProgressKey, _nonFinalizedProgressDictionary);
    }

    private void Store(string key, SerializableDictionary<string, PlayerProgress> dictionary)
    {
        var text = JsonObjectSerializer.ToJson(dictionary);
        if (text.Success)
            Prefs.SetString(key, text.Value!);
        else
            Log.Error("\"" + key + "\" can NOT be written: " + text.Error);
    }

    private void DeleteProgress()
    {
        if (Prefs.HasKey(PlayerProgressKey))
            Prefs.DeleteKey(PlayerProgressKey);
        if (_isPersistent && Prefs.HasKey(NonFinalizedPlayerProgressKey))
            Prefs.DeleteKey(NonFinalizedPlayerProgressKey);
    }

    private SerializableDictionary<string, PlayerProgress>? ReadStored(string key) =>
        TovGmStoredText.Read<SerializableDictionary<string, PlayerProgress>>(
            key, Prefs.GetString(key), Log, static d => d.All(static p => p.Value is { stepName: not null }));

    private void PauseAllProgresses()
    {
        if (_isPersistent)
            SaveNonFinalizedProgress();
        foreach (var progress in _nonFinalizedProgressDictionary.Values)
            progress.Pause();
    }

    private void ResumeAllProgresses()
    {
        foreach (var progress in _nonFinalizedProgressDictionary.Values)
            progress.Resume();
    }

    private void OnPauseStateChanged(bool isPaused)
    {
        if (isPaused)
            PauseAllProgresses();
        else
            ResumeAllProgresses();
    }

    private void OnFocusStateChanged(bool isFocused)
    {
        if (isFocused)
            ResumeAllProgresses();
        else
            PauseAllProgresses();
    }

    /// <summary>A sealed batch as stored: its key and its exact payload.</summary>
    public sealed class ProgressUpload
    {
        public string? uploadKey;
        public string? progress;
    }

    /// <summary>The body of an upload: the steps it carries.</summary>
    public sealed class PlayerProgressCollection
    {
        public List<PlayerProgress> ProgressList = new();
    }
}
