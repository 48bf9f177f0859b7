using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Levels;

namespace Bounceline.Tests.Levels;

public sealed class ObstacleFieldTests
{
    /// <summary>Walks straight at its goal every frame, as a bot does, with no idea of the blocks.</summary>
    private sealed class Walker : Component
    {
        public Vector3 Goal;
        public float Speed = 3.5f;

        protected override void Update() =>
            Transform.Position = Vector3.Lerp(Transform.Position, Goal,
                MathF.Min(1f, Speed * Time.DeltaTime / MathF.Max(1e-6f, Vector3.Distance(Transform.Position, Goal))));
    }

    // a block 4 wide and 1 deep at the origin; the walker starts in front of it and its goal lies
    // behind it, straight behind or a little to one side, where a walker led round by whichever side
    // its last step pointed to turned back and forth at the face for ever
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.9f, 0.4f)]
    [InlineData(-0.9f, -0.2f)]
    [InlineData(1.6f, 1.9f)]
    public void Walker_whose_goal_lies_behind_a_block_is_led_round_it(float startX, float goalX)
    {
        using var host = new HeadlessHost(new HeadlessOptions { DrawOverlay = false });
        Walker walker = null!;
        host.RegisterScene(0, "field", rt =>
        {
            var go = rt.CreateObject("Walker");
            go.Transform.Position = new Vector3(startX, 1f, 3f);
            walker = go.AddComponent<Walker>();
            walker.Goal = new Vector3(goalX, 1f, -3f);
            var field = rt.CreateObject("Obstacles").AddComponent<ObstacleField>();
            field.Obstacles = new[] { new Obstacle(new Vector3(0f, 0.6f, 0f), new Vector3(4f, 1.2f, 1f)) };
            field.Characters = new[] { go.Transform };
        });
        host.Start(0);

        host.StepSeconds(6);

        var p = walker.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(goalX, -3f)) < 0.1f, $"walker at {p}");
    }
}
