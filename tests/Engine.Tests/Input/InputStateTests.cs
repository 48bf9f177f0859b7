/*
 * Checks how key changes made between two frames are read in the next one. Each group in the first
 * string is applied before one step, and the matching group in the second lists what that frame
 * reads: D for down, H for held, U for up.
 */
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Input;

namespace Bounceline.Engine.Tests.Input;

public class InputStateTests
{
    // what a backend does between two frames: d presses the key, u releases it, . does nothing
    [Theory]
    [InlineData("d . . . u . .", "DH H H H U - -")]
    [InlineData("du . .", "DHU - -")]
    [InlineData("d ud . u", "DH DHU H U")]
    [InlineData("d u d u", "DH U DH U")]
    [InlineData(". . d . .", "- - DH H H")]
    public void A_key_reads_down_held_and_up_in_the_frames_its_changes_fall_in(string between, string expected)
    {
        using var host = new HeadlessHost();
        host.Step();
        var seen = new List<string>();
        foreach (var changes in between.Split(' '))
        {
            foreach (var c in changes)
            {
                // With "du" both changes land before one step, yet the frame reads DHU, so a quick
                // tap is not lost; the next frame reads nothing.
                if (c != '.')
                    host.Input.SetKey(Key.Space, c == 'd');
            }
            host.Step();
            var frame = (host.Input.GetKeyDown(Key.Space) ? "D" : "") + (host.Input.GetKey(Key.Space) ? "H" : "")
                + (host.Input.GetKeyUp(Key.Space) ? "U" : "");
            seen.Add(frame.Length == 0 ? "-" : frame);
            // another key stays untouched throughout
            Assert.False(host.Input.GetKey(Key.A) || host.Input.GetKeyDown(Key.A) || host.Input.GetKeyUp(Key.A));
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }
}
