/*
 * Computes character poses directly from a state number and a time, with no keyframes or memory of
 * earlier frames. IndexOf turns a state name into its position in States, and Evaluate takes that
 * number, resets the pose it is given and writes the hips' lift and bone turns for that moment.
 * Equal inputs therefore give equal poses, and one shared instance can serve many characters.
 */
using Bounceline.Engine.Rendering;

namespace Bounceline.Characters;

/// <summary>
/// The match's states, made of sine swings: "Idle", "Run", "Run2" (running while carrying a ball
/// in front), "Happy", "Sad", "Win", "Lose". Bones: the hips, a body, a head, arms and legs hanging
/// from their pivots; a negative X turn swings a limb forward.
/// </summary>
public sealed class CharacterPoses : PoseSet
{
    public static readonly CharacterPoses Default = new();

    /// <summary>
    /// The order is a contract: each position is the case number in Evaluate, so reordering or
    /// inserting a name means renumbering the cases.
    /// </summary>
    public static readonly string[] States = ["Idle", "Run", "Run2", "Happy", "Sad", "Win", "Lose"];

    /// <summary>
    /// The match is case-sensitive: "Run2" gives 2, "run2" gives -1, for which Evaluate leaves the
    /// cleared pose.
    /// </summary>
    public override int IndexOf(string state)
    {
        for (var i = 0; i < States.Length; i++)
        {
            if (string.Equals(States[i], state, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public override void Evaluate(int state, float time, CharacterPose pose)
    {
        // Cases set only the bones they move, so without this Idle would keep the leg turns left
        // by Run.
        pose.Clear();
        const float Tau = MathF.PI * 2f;
        switch (state)
        {
            case 0: // Idle: breathing
                {
                    // The factor after Tau is cycles per unit of time, so 0.5 makes one breath
                    // last two units.
                    var s = MathF.Sin(time * Tau * 0.5f);
                    pose.HipsLift = 0.015f * s;
                    pose.Set(Bone.ArmL, 0, 0, -6 - 3 * s);
                    pose.Set(Bone.ArmR, 0, 0, 6 + 3 * s);
                    pose.Set(Bone.Head, 2 * s);
                    break;
                }
            case 1: // Run
            case 2: // Run2
                {
                    var phase = time * Tau * 2.2f;
                    var s = MathF.Sin(phase);
                    // The lift peaks twice per stride, when the sine is 0 and the legs pass each
                    // other, and is 0 at their widest swing.
                    pose.HipsLift = 0.06f * MathF.Abs(MathF.Cos(phase));
                    pose.Set(Bone.LegL, -40 * s);
                    pose.Set(Bone.LegR, 40 * s);
                    pose.Set(Bone.Body, -8);
                    if (state == 1)
                    {
                        // Arms oppose the legs: at s = 1 the left leg is at -40, forward, and the
                        // left arm at 45, back.
                        pose.Set(Bone.ArmL, 45 * s, 0, -8);
                        pose.Set(Bone.ArmR, -45 * s, 0, 8);
                    }
                    else
                    {
                        // both arms forward, holding the ball
                        pose.Set(Bone.ArmL, -75 + 5 * s, 0, 12);
                        pose.Set(Bone.ArmR, -75 - 5 * s, 0, -12);
                    }
                    break;
                }
            case 3: // Happy: hops with the arms up
                {
                    var hop = MathF.Abs(MathF.Sin(time * Tau * 1.5f));
                    pose.HipsLift = 0.25f * hop;
                    // The arms go from 150 at the ground to 130 at the top of the hop, mirrored
                    // left and right.
                    pose.Set(Bone.ArmL, 0, 0, -150 + 20 * hop);
                    pose.Set(Bone.ArmR, 0, 0, 150 - 20 * hop);
                    pose.Set(Bone.Head, -10);
                    break;
                }
            case 4: // Sad: head down, arms hanging, slow sway
                {
                    var s = MathF.Sin(time * Tau * 0.4f);
                    pose.HipsLift = -0.03f;
                    // The nod stays fixed at 30; only the second turn sways, by 5 either way.
                    pose.Set(Bone.Head, 30, 5 * s);
                    pose.Set(Bone.Body, 10);
                    pose.Set(Bone.ArmL, -5, 0, -2);
                    pose.Set(Bone.ArmR, -5, 0, 2);
                    break;
                }
            case 5: // Win: jumping and waving
                {
                    var hop = MathF.Abs(MathF.Sin(time * Tau * 1.2f));
                    var wave = MathF.Sin(time * Tau * 3f);
                    pose.HipsLift = 0.35f * hop;
                    pose.Set(Bone.ArmL, 0, 0, -160 + 15 * wave);
                    // The wave has the same sign as on the left arm, so both arms lean to one side
                    // together instead of mirroring.
                    pose.Set(Bone.ArmR, 0, 0, 160 + 15 * wave);
                    pose.Set(Bone.LegL, -15 * hop);
                    pose.Set(Bone.LegR, -15 * hop);
                    break;
                }
            case 6: // Lose: slumped
                {
                    var s = MathF.Sin(time * Tau * 0.3f);
                    pose.HipsLift = -0.12f;
                    pose.Set(Bone.Body, 25);
                    // Only the head moves here, between 32 and 38; the rest holds still.
                    pose.Set(Bone.Head, 35 + 3 * s);
                    pose.Set(Bone.ArmL, -20, 0, 4);
                    pose.Set(Bone.ArmR, -20, 0, -4);
                    pose.Set(Bone.LegL, -25);
                    pose.Set(Bone.LegR, -25);
                    break;
                }
        }
    }
}
