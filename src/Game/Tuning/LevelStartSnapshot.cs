using System.Collections;
using Bounceline.Engine.Core;
using Tovra.Gm;

namespace Bounceline.Tuning;

/// <summary>
/// Drives the quality search while the SDK leaves one open: at the start of a level it measures
/// the frame rate for a few seconds and applies the result, so a weak machine reaches a stored
/// setting within a few levels. A result left by a level that ended early is applied first.
/// </summary>
public sealed class LevelStartSnapshot : Component
{
    /// <summary>Seconds of real time one snapshot measures.</summary>
    public int SnapshotSeconds = 3;

    protected override void Start() => StartCoroutine(Drive());

    private IEnumerator Drive()
    {
        // no SDK services in this run: nothing to drive
        if (TovGm.LiveTune is not { } liveTune)
            yield break;
        if (liveTune.HasUnappliedSnapshot && liveTune.IsLiveTuneEnabled)
            liveTune.ApplyResult();
        if (!liveTune.IsSearchOpen || !liveTune.IsLiveTuneEnabled)
            yield break;
        // a snapshot of the level before may still be running; its result serves this level
        if (!liveTune.IsMeasuring)
            liveTune.TakeSnapshot(SnapshotSeconds);
        while (liveTune.IsMeasuring && !liveTune.HasUnappliedSnapshot)
            yield return null;
        // switched off meanwhile: the result waits until the player switches it on again
        if (liveTune.HasUnappliedSnapshot && liveTune.IsLiveTuneEnabled)
            liveTune.ApplyResult();
    }
}
