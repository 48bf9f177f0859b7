/*
 * Checks that preferences changed by a component during a frame reach the disk when that frame
 * ends, and that a second host on the same path reads them.
 */
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Storage;

namespace Bounceline.Engine.Tests.Storage;

public sealed class FramePreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bounceline-frame-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private sealed class LevelWriter : Component
    {
        public int WriteOnFrame;

        protected override void Update()
        {
            // Writes on a single frame and never calls Save, so only the host's own end-of-frame
            // save can create the file.
            if (Time.FrameCount == WriteOnFrame)
                Prefs.SetInt("Level", 7);
        }
    }

    [Fact]
    public void A_change_is_written_at_the_end_of_its_frame_and_read_by_the_next_run()
    {
        var path = Path.Combine(_dir, DataPaths.PreferencesFileName);
        using (var host = new HeadlessHost(new HeadlessOptions { PreferencesPath = path }))
        {
            host.RegisterScene(0, "s", rt => rt.CreateObject("w").AddComponent<LevelWriter>().WriteOnFrame = 3);
            host.Start(0);
            host.StepFrames(2);
            // Frames 1 and 2 change nothing, so no file may exist yet. The next step is frame 3,
            // where LevelWriter sets the value.
            Assert.False(File.Exists(path));
            host.Step();
            ((FilePreferences)host.Prefs).WaitForWrites();
            Assert.True(File.Exists(path));
        }
        using var next = new HeadlessHost(new HeadlessOptions { PreferencesPath = path });
        Assert.Equal(7, next.Prefs.GetInt("Level"));
    }
}
