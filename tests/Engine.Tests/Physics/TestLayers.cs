namespace Bounceline.Engine.Tests.Physics;

/// <summary>Named layers of the engine's table that the physics tests put objects on.</summary>
internal static class TestLayers
{
    public const int Lines = 8;
    public const int PlayerBalls = 9;
    public const int Bot1Balls = 13;
    public const int Characters = 15;
    public const int Floor = 16;
}
