using System.Collections;
using Bounceline.Engine.Core;
using Bounceline.Engine.Routines;
using Bounceline.Engine.UI;

namespace Bounceline.Match;

/// <summary>
/// The first level's prompts: find a ball, go to a green place, shoot. After the second throw it tells
/// the rule that wins, and 2 seconds later the player wins the tutorial, whatever the throws hit.
/// </summary>
public sealed class Tutorial : Component
{
    private const float WinScreenDelay = 2f;

    public Text? FindBallText;

    public Text? GoForGreenArea;

    public Text? ShootInfoText;

    public GameObject? MoveAnim;

    public GameObject? ShootAnim;

    private int Count;

    /// <summary>The closing prompt: the rule that wins, shown before the win screen.</summary>
    public Text? RuleText;

    public const string FindBallPrompt = "Find a <color=#00B7FF>blue</color> ball.";

    public const string GreenAreaPrompt = "Move to <color=#17FF00>green</color> area for shot.";

    public const string RulePrompt = "Three <color=#00B7FF>blue</color> balls in a row win,\nacross or up!";

    /// <summary>The throw's prompt: a phone's player taps, a desktop's clicks.</summary>
    public static string ShootPrompt(bool touch) => (touch ? "Tap" : "Click") + " when you are at\nthe top of the bounce!";

    /// <summary>Throw visits completed so far.</summary>
    public int Throws => Count;

    protected override void Start()
    {
        if (FindBallText is not null)
            FindBallText.Value = FindBallPrompt;
        if (GoForGreenArea is not null)
            GoForGreenArea.Value = GreenAreaPrompt;
        RuleText?.GameObject.SetActive(false);
        FindBall();
    }

    public void FindBall()
    {
        ShootInfoText?.GameObject.SetActive(false);
        ShootAnim?.SetActive(false);
        FindBallText?.GameObject.SetActive(true);
        MoveAnim?.SetActive(true);
    }

    public void GoGreenBar()
    {
        FindBallText?.GameObject.SetActive(false);
        GoForGreenArea?.GameObject.SetActive(true);
    }

    /// <summary>The player took a throw place.</summary>
    public void ShootInfo()
    {
        GoForGreenArea?.GameObject.SetActive(false);
        MoveAnim?.SetActive(false);
        ShootInfoText?.GameObject.SetActive(true);
        ShootAnim?.SetActive(true);
    }

    /// <summary>A throw visit is over.</summary>
    public void Shooted()
    {
        var before = Count;
        Count++;
        if (before == 1)
        {
            ShootInfoText?.Transform.Parent?.GameObject.SetActive(false);
            ShootAnim?.SetActive(false);
            if (RuleText is not null)
            {
                RuleText.Value = RulePrompt;
                RuleText.GameObject.SetActive(true);
            }
            StartCoroutine(ShowWinScreen());
        }
        else
        {
            FindBall();
        }
    }

    private static IEnumerator ShowWinScreen()
    {
        yield return new WaitForSeconds(WinScreenDelay);
        // a win like any other: the referee decides it once, stops the sides and reports it
        GameManager.handle?.TutorialWon();
    }
}
