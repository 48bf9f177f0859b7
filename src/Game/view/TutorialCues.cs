using Bounceline.Match;

namespace Bounceline.View;

/// <summary>The tutorial scene's own cue: once the player holds a ball, point it to the green area.</summary>
public sealed class TutorialCues : Engine.Core.Component
{
    public Tutorial? Tutorial;

    public BallPicker? Picker;

    private bool _wasHolding;

    protected override void Update()
    {
        if (Tutorial is null || Picker is null)
            return;
        var holding = Picker._pickEnum == BallPicker.BallPickEnum.Holding;
        if (holding && !_wasHolding)
            Tutorial.GoGreenBar();
        _wasHolding = holding;
    }
}
