/*
 * Wraps the impression list for storage under one member name and hands callers the live list.
 */
using Bounceline.Engine.Serialization;

namespace Tovra.Gm;

/// <summary>The stored form of the impression aggregate.</summary>
public sealed class ImpressionDataContainer
{
    [Stored("impressionDataList")]
    private List<ImpressionData> _impressionDataList = new();

    public ImpressionDataContainer()
    {
    }

    public ImpressionDataContainer(IEnumerable<ImpressionData> impressions)
    {
        // Copies the sequence, so later additions to the caller's collection don't show up here.
        _impressionDataList = new List<ImpressionData>(impressions);
    }

    /// <summary>
    /// A null field is replaced and kept on first read, so additions persist.
    /// </summary>
    [NotStored]
    public List<ImpressionData> ImpressionDataList => _impressionDataList ??= new();
}
