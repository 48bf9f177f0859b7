using Bounceline.Engine.Storage;

namespace Tovra.Gm.Tests.Support;

/// <summary>A preferences store whose writes can be held back, as a slow disk would: what is stored is not yet durable.</summary>
internal sealed class HeldPreferences : MemoryPreferences
{
    public bool Held { get; set; }

    public override long WrittenGeneration => Held ? 0 : base.WrittenGeneration;
}
