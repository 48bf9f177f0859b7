using Bounceline.Engine.Core;

namespace Bounceline.Match;

/// <summary>Moves the object along world z at a constant speed.</summary>
public sealed class PlayerMove : Component
{
    public float MoveSpeed;

    protected override void Update()
    {
        var p = Transform.Position;
        p.Z += MoveSpeed * Time.DeltaTime;
        Transform.Position = p;
    }
}
