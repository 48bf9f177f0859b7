using Bounceline.Engine.Core;
using Bounceline.Engine.UI;

namespace Bounceline.View;

/// <summary>The banner a level opens with: it stands for a moment, then fades out and goes.</summary>
public sealed class LevelBanner : Component
{
    public Image? Panel;

    public Text? Label;

    /// <summary>Seconds the banner stands at full strength.</summary>
    public float HoldSeconds = 2.2f;

    public float FadeSeconds = 0.8f;

    private float _clock;
    private Color _panel;
    private Color _label;

    protected override void Start()
    {
        _panel = Panel?.Color ?? Color.Clear;
        _label = Label?.Color ?? Color.White;
    }

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        var fade = FadeSeconds > 0f ? (_clock - HoldSeconds) / FadeSeconds : 1f;
        if (fade >= 1f)
        {
            GameObject.SetActive(false);
            return;
        }
        var strength = 1f - Math.Clamp(fade, 0f, 1f);
        if (Panel is not null)
            Panel.Color = _panel.WithAlpha(_panel.A * strength);
        if (Label is not null)
            Label.Color = _label.WithAlpha(_label.A * strength);
    }
}
