using Bounceline.Match;

namespace Bounceline.View;

/// <summary>
/// The tutorial scene's own cues: once the player holds a ball, point it to the green area; once the
/// match is decided, clear the prompts, so none stands over the end screen.
/// </summary>
public sealed class TutorialCues : Engine.Core.Component
{
    public Tutorial? Tutorial;

    public BallPicker? Picker;

    /// <summary>The prompts' root.</summary>
    public Engine.Core.GameObject? Prompts;

    private bool _wasHolding;

    protected override void Update()
    {
        if (Tutorial is null || Picker is null)
            return;
        if (GameManager.handle is { IsDecided: true })
        {
            if (Prompts is { ActiveSelf: true })
                Prompts.SetActive(false);
            return;
        }
        var holding = Picker._pickEnum == BallPicker.BallPickEnum.Holding;
        if (holding && !_wasHolding)
            Tutorial.GoGreenBar();
        _wasHolding = holding;
    }
}
