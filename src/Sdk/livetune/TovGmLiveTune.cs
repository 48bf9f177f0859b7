namespace Tovra.Gm;

/// <summary>Live tuning of the rendering quality.</summary>
public sealed class TovGmLiveTune
{
    /// <summary>Raised with each quality setting applied (1 to 10); nothing is tuned yet.</summary>
    public event Action<int>? QualitySettingsApplied
    {
        add { }
        remove { }
    }

    /// <summary>The display's width in pixels when tuning began.</summary>
    public int InitialWidth => 0;

    /// <summary>The display's height in pixels when tuning began.</summary>
    public int InitialHeight => 0;
}
