/*
 * Feeds PressTracker one poll a frame and checks what the engine's input then reports for a key.
 * Next turns the press count and the current state into a run of key states, which go to the
 * headless host before it steps. Presses that do not fit in one frame are carried over, so the
 * frames of a case depend on those before them.
 */
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Input;

namespace Bounceline.Window.Tests;

/// <summary>What the engine sees of presses that fall between two frames, through the headless host's frames.</summary>
public sealed class PressTrackerTests
{
    /// <summary>One frame of the backend: presses since the last frame and whether the key is down now.</summary>
    public readonly record struct Poll(int Presses, bool Down);

    /// <summary>What a frame shows: pressed, held and released.</summary>
    public readonly record struct Seen(bool Pressed, bool Held, bool Released);

    /// <summary>
    /// Polls and expected frames pair up by index. In the case of three taps the first poll brings
    /// all three, and the next two polls bring none yet still show a tap each; the fourth frame is
    /// quiet.
    /// </summary>
    public static TheoryData<string, Poll[], Seen[]> Cases => new()
    {
        {
            "a tap between two frames is a press and a release in the next frame",
            [new(1, false), new(0, false)],
            [new(true, true, true), new(false, false, false)]
        },
        {
            "a press held down stays held without pressing again",
            [new(1, true), new(0, true), new(0, false)],
            [new(true, true, false), new(false, true, false), new(false, false, true)]
        },
        {
            "a release and a new press while held count as both",
            [new(1, true), new(1, true), new(0, true)],
            [new(true, true, false), new(true, true, true), new(false, true, false)]
        },
        {
            "three taps before a frame come one a frame",
            [new(3, false), new(0, false), new(0, false), new(0, false)],
            [new(true, true, true), new(true, true, true), new(true, true, true), new(false, false, false)]
        },
        {
            "taps then a press still down: the taps first, then the hold",
            [new(2, true), new(0, true), new(0, true)],
            [new(true, true, true), new(true, true, false), new(false, true, false)]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Presses_between_frames_reach_the_engine(string why, Poll[] polls, Seen[] expected)
    {
        // Host and tracker live for the whole case, since both remember the key from one frame to
        // the next.
        using var host = new HeadlessHost();
        var tracker = new PressTracker();
        Span<bool> states = stackalloc bool[3];
        var seen = new List<Seen>();
        foreach (var poll in polls)
        {
            // Next fills states from the front and returns how many count; what lies beyond n may
            // be left from an earlier poll.
            var n = tracker.Next(poll.Presses, poll.Down, states);
            for (var i = 0; i < n; i++)
                host.Input.SetKey(Key.F2, states[i]);
            // Stepping comes after all of the frame's states are set and before the input is read,
            // so a press and its release show in the same frame.
            host.Step();
            seen.Add(new Seen(host.Input.GetKeyDown(Key.F2), host.Input.GetKey(Key.F2), host.Input.GetKeyUp(Key.F2)));
        }
        Assert.True(expected.SequenceEqual(seen), $"{why}: saw {string.Join(", ", seen)}");
    }
}
