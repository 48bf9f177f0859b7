namespace Bounceline.Engine.Core;

/// <summary>A set of layers as a 32-bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public static LayerMask OfLayer(int layer) =>
        layer is >= 0 and < 32 ? new LayerMask(1 << layer) : throw new ArgumentOutOfRangeException(nameof(layer));

    /// <summary>The mask of the named layers; unknown names add nothing. A call allocates nothing.</summary>
    public static LayerMask GetMask(params ReadOnlySpan<string> layerNames)
    {
        var value = 0;
        foreach (var name in layerNames)
        {
            var layer = Layers.NameToLayer(name);
            if (layer >= 0)
                value |= 1 << layer;
        }
        return new LayerMask(value);
    }

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);
}
