using System.Collections;
using System.Globalization;
using Bounceline.Engine.Core;
using Bounceline.Engine.Routines;
using Bounceline.Engine.UI;
using Bounceline.Levels;
using Tovra.Gm;

namespace Bounceline.Match;

/// <summary>
/// The referee of one match: shared match data, the decision of the winner, the end sequences
/// with progress reporting, and the end screens' scene loads.
/// </summary>
public sealed class GameManager : Component
{
    private const float ConfettiInterval = 0.3f;
    private const float EndScreenDelay = 1f;
    private const float RayEndingDelay = 3f;

    /// <summary>True while the throw place of that index is free.</summary>
    public bool[] FreeTramblonPlaces = { true, true, true, true, true };

    public LineBallsController[] AllBallLines = Array.Empty<LineBallsController>();

    public static GameManager? handle;

    public PlayerMovement? _playerMovement;

    public BotMovement? _botMovement;

    public bool Tutorial;

    public GameObject? TutorialGameObject;

    private int CurrentLevel;

    public string[] BotNames = Array.Empty<string>();

    public Image[] BotFlags = Array.Empty<Image>();

    /// <summary>Build index of the scene the next-level button loads.</summary>
    public int NextLevelIndex;

    public GameObject? PlayerBallIndicator;

    public GameObject? BotBallIndicator;

    public List<GameObject> PossibleWinBallIndicatorList = new();

    public GameObject? LevelWinCanvas;

    public GameObject? LevelFailedCanvas;

    public BotMovement[] Bots = Array.Empty<BotMovement>();

    /// <summary>Pickers by owner id: 0 the player's, 1 and 2 the bots'.</summary>
    public BallPicker[] BallPickers = Array.Empty<BallPicker>();

    public GameObject[] Confetties = Array.Empty<GameObject>();

    // the first report of a line decides the match; later ones change nothing
    private bool _decided;

    private int _winner = -1;

    /// <summary>The level read from the preferences before the first frame.</summary>
    public int Level => CurrentLevel;

    /// <summary>True once a winner is declared.</summary>
    public bool IsDecided => _decided;

    /// <summary>The owner id of the winning side, -1 while the match is open.</summary>
    public int Winner => _winner;

    /// <summary>Forgets the scene's instance; scene instances are process-wide, so tests start clean.</summary>
    internal static void ResetStatics() => handle = null;

    protected override void Awake() => handle = this;

    protected override void Start()
    {
        CurrentLevel = LevelCatalog.ReadReachedLevel(Prefs, Log);
        TovGm.PlayerProgress.StartProgress();
    }

    /// <summary>The grid found a run of owner <paramref name="id"/>.</summary>
    public void WinnerFound(int id)
    {
        if (!Declare(id, "WinnerFound(" + id.ToString(CultureInfo.InvariantCulture) + ")"))
            return;
        if (id != 0)
        {
            StartCoroutine(EndGameLose());
            Log.Info(id == 1 ? "Bot 1 win" : "Bot 2 win");
        }
        else
        {
            Log.Info("Player win");
            StartCoroutine(EndGameSetWin(celebrateFirst: true));
        }
    }

    /// <summary>
    /// The tutorial is over: the player wins it like any match, the win screen at once (the tutorial
    /// has given its own pause already). Ignored once the match is decided.
    /// </summary>
    public void TutorialWon()
    {
        if (!Declare(0, "TutorialWon()"))
            return;
        Log.Info("Player win");
        StartCoroutine(EndGameSetWin(celebrateFirst: false));
    }

    // decides the match for owner id, once, and puts every side in its end state
    private bool Declare(int id, string call)
    {
        if (id < 0 || id >= BallPickers.Length)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"{call} with unknown owner id {id}; ignored."));
            return false;
        }
        if (!Decide(id, call))
            return false;
        BallPickers[id]?.Winner();
        for (var index = 0; index < BallPickers.Length; index++)
        {
            if (index != id)
                BallPickers[index]?.Loser();
        }
        return true;
    }

    /// <summary>The player claims throw place <paramref name="ID"/>; bots aiming there choose again.</summary>
    public void WarnAllBots(int ID)
    {
        foreach (var bot in Bots)
            bot?.ReceiveWarning(ID);
    }

    public void NextLevelButtonClicked() => Scenes.LoadScene(NextLevelIndex);

    public void RestartLevelButtonClicked() => Scenes.LoadScene(Scenes.ActiveSceneBuildIndex);

    /// <summary>Runs the ray line check on every slot marked for the player (12) or the bots (11).</summary>
    public void BallLanded_CheckForOthers(bool player = false)
    {
        var layer = player ? GameLayers.PlayerLineCheck : GameLayers.BotLineCheck;
        foreach (var slot in AllBallLines)
        {
            if (slot is not null && slot.GameObject.Layer == layer)
                slot.CheckAllPositions(layer);
        }
    }

    /// <summary>Shows the one possible-win marker at <paramref name="_ball"/>.</summary>
    public void OnePossibleWonFound(Transform _ball, bool player)
    {
        foreach (var marker in PossibleWinBallIndicatorList)
            marker?.SetActive(false);
        var template = player ? PlayerBallIndicator : BotBallIndicator;
        if (template is null)
        {
            Log.Error("Possible-win marker template is not set.");
            return;
        }
        PossibleWinBallIndicatorList.Add(Instantiate(template, _ball.Position));
    }

    /// <summary>The ray line check found a line for the player or the bots.</summary>
    public void GameWon(bool Isplayer)
    {
        if (!Decide(Isplayer ? 0 : 1, Isplayer ? "GameWon(player)" : "GameWon(bot)"))
            return;
        if (_playerMovement is not null)
            _playerMovement._movementEnum = Isplayer ? PlayerMovement.MovementEnum.Win : PlayerMovement.MovementEnum.Lose;
        if (_botMovement is not null)
            _botMovement._botMoveEnum = Isplayer ? BotMovement.BotMoveEnum.Lose : BotMovement.BotMoveEnum.Win;
        StartCoroutine(EndGameCanvas(Isplayer));
    }

    public void RefreshPossibleIndicatorList()
    {
    }

    private bool Decide(int winner, string call)
    {
        if (!_decided)
        {
            _decided = true;
            _winner = winner;
            return true;
        }
        Log.Info("Match already decided; " + call + " ignored");
        return false;
    }

    private IEnumerator EndGameSetWin(bool celebrateFirst)
    {
        TovGm.PlayerProgress.StopProgress(1);
        foreach (var confetti in Confetties)
        {
            confetti?.SetActive(true);
            if (celebrateFirst)
                yield return new WaitForSeconds(ConfettiInterval);
        }
        if (celebrateFirst)
            yield return new WaitForSeconds(EndScreenDelay);
        LevelWinCanvas?.SetActive(true);
        if (Tutorial)
            TutorialGameObject?.SetActive(false);
    }

    private IEnumerator EndGameLose()
    {
        TovGm.PlayerProgress.StopProgress(0);
        yield return new WaitForSeconds(EndScreenDelay);
        LevelFailedCanvas?.SetActive(true);
    }

    private IEnumerator EndGameCanvas(bool isPlayer)
    {
        yield return new WaitForSeconds(RayEndingDelay);
        if (isPlayer)
        {
            LevelWinCanvas?.SetActive(true);
            if (Tutorial)
                TutorialGameObject?.SetActive(false);
        }
        else
        {
            LevelFailedCanvas?.SetActive(true);
        }
    }
}
