/*
 * Checks on the floor plan that obstacles leave room for what a match uses: balls, starting
 * characters, bot waypoints, throw places and bot targets. Spots turns a freshly built level into
 * named rectangles, and the test compares each with each block of that level's definition. No
 * frame is stepped, so the positions are those the scene starts with.
 */
using System.Numerics;
using Bounceline.Levels;
using Bounceline.Scenes;
using Bounceline.Tests.Match;

namespace Bounceline.Tests.Levels;

[Collection(MatchCollection.Name)]
public sealed class LevelLayoutTests
{
    // a character's or a ball's half width on the floor, and the gap that keeps it off a block's face
    private const float Radius = 0.5f;
    private const float Gap = 0.05f;

    public static TheoryData<int> BuildIndices()
    {
        // Reads the catalogue, so a level added there is tested without a change here.
        var data = new TheoryData<int>();
        foreach (var level in LevelCatalog.Levels)
            data.Add(level.BuildIndex);
        return data;
    }

    /// <summary>Everything of a level scene a block must keep clear of, by what it is.</summary>
    private static IEnumerable<(string What, Vector2 At, Vector2 HalfSize)> Spots(Level level)
    {
        var sides = level.Sides;
        // Round things are treated as squares of this half size, which is slightly stricter at a
        // block's corners.
        var round = new Vector2(Radius);
        for (var owner = 0; owner < sides.Balls.Length; owner++)
        {
            foreach (var ball in sides.Balls[owner])
                yield return ($"ball {ball.Name}", Flat(ball.Transform.Position), round);
        }
        yield return ("player start", Flat(sides.Player.Transform.Position), round);
        foreach (var bot in sides.Bots)
        {
            yield return ($"{bot.Name} start", Flat(bot.Transform.Position), round);
            foreach (var waypoint in bot.MoveDestinationParent!.Children)
                yield return ($"{bot.Name} waypoint {waypoint.GameObject.Name}", Flat(waypoint.Position), round);
        }
        foreach (var place in level.Arena.Places)
        {
            // the green area is the place's trigger footprint
            yield return ($"throw place {place.Index}", Flat(place.Root.Transform.Position), new Vector2(1f));
            yield return ($"stand point {place.Index}", Flat(place.StandPoint.Position), round);
        }
        foreach (var target in sides.BotThrowTargets)
            yield return ($"bot target {target.GameObject.Name}", Flat(target.Position), round);
    }

    /// <summary>
    /// Drops the height; the world's Z becomes the vector's Y, which is why at.Y is compared with
    /// Center.Z below.
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void Nothing_a_side_starts_on_or_walks_to_lies_in_or_against_a_block(int buildIndex)
    {
        using var level = new LevelHost(startScene: buildIndex);
        var blocks = level.Level.Definition.Obstacles;

        // Collected and reported together, so one run lists all the clashes of a level.
        var clashes = new List<string>();
        foreach (var (what, at, half) in Spots(level.Level))
        {
            foreach (var block in blocks)
            {
                // For a block 2 wide, a ball needs 0.5 + 1 + 0.05 = 1.55 between the centres: 1.5
                // counts as touching, 1.6 does not. A clash needs this on both axes, as a spot may
                // line up with a block on one of them.
                var overlapX = MathF.Abs(at.X - block.Center.X) < half.X + block.Size.X / 2f + Gap;
                var overlapZ = MathF.Abs(at.Y - block.Center.Z) < half.Y + block.Size.Z / 2f + Gap;
                if (overlapX && overlapZ)
                    clashes.Add($"{what} at ({at.X}, {at.Y}) touches the block at ({block.Center.X}, {block.Center.Z})");
            }
        }

        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }
}
