using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.UI;

namespace Bounceline.Match;

/// <summary>Meters a particle system: the slider shows how full it is and the image takes the gradient's colour there.</summary>
public sealed class ParticleCountSlider : Component
{
    public Gradient? gradient;

    public Slider? slider;

    public Image? capacityImage;

    public ParticleSystem? system;

    protected override void Update()
    {
        if (system is null)
            return;
        var max = system.MaxParticles;
        var r = max > 0 ? (float)system.ParticleCount / max : 0f;
        if (capacityImage is not null && gradient is not null)
            capacityImage.Color = gradient.Evaluate(r);
        if (slider is not null)
            slider.Value = r;
    }
}
