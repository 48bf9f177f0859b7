namespace Tovra.Gm;

/// <summary>Live tuning of the rendering quality.</summary>
public sealed class TovGmLiveTune
{
}
