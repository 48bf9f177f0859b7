/*
 * Checks the order and the frame in which components get their callbacks, from scene build through
 * updates, activation and destruction to scene change and quit. Most tests build a scene through
 * Arena, fill it with Recorders through Add, step the host and compare the shared journal, whose
 * entries read name:what@frame. Frame 0 is the time before the first step, and what happens
 * between two steps carries the number of the step just finished.
 */
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;

namespace Bounceline.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Registers the build as scene 0 and starts it. On return the active objects have woken but no
    /// frame has run, so the journal holds two entries, awake and enable, for each active recorder.
    /// </summary>
    private static (HeadlessHost Host, List<string> Journal) Arena(Action<Runtime, List<string>> build)
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        host.RegisterScene(0, "Arena", rt => build(rt, journal));
        host.Start(0);
        return (host, journal);
    }

    /// <summary>
    /// The journal is assigned only after AddComponent returns. In a scene build the wake comes
    /// later and reaches the shared journal, but an object made during an update wakes inside
    /// AddComponent, so its awake and enable entries go to the recorder's own initial list.
    /// </summary>
    private static Recorder Add(Runtime rt, string name, List<string> journal, GameObject? parent = null)
    {
        var go = parent is null ? rt.CreateObject(name) : parent.CreateChild(name);
        var r = go.AddComponent<Recorder>();
        r.Journal = journal;
        return r;
    }

    [Fact]
    public void Scene_objects_wake_when_built_whole_then_start_before_their_first_update()
    {
        var sawB = false;
        var (host, journal) = Arena((rt, j) =>
        {
            var a = Add(rt, "a", j);
            // a finds b in its wake although b is made after it: wakes wait for the whole scene
            a.OnAwakeAction = self => sawB = self.Runtime.FindObject("b") is not null;
            Add(rt, "b", j);
        });
        Assert.True(sawB);
        Assert.Equal(new[] { "a:awake@0", "a:enable@0", "b:awake@0", "b:enable@0" }, journal);
        host.Step();
        // Skip(4) passes over the awake and enable entries of both objects. The two starts come
        // before either update, not paired object by object.
        Assert.Equal(new[] { "a:start@1", "b:start@1", "a:update@1", "b:update@1" }, journal.Skip(4));
    }

    [Fact]
    public void Object_made_during_an_update_wakes_at_once_and_starts_on_the_next_frame()
    {
        Recorder? late = null;
        var (host, journal) = Arena((rt, j) =>
        {
            var spawner = Add(rt, "spawner", j);
            spawner.OnUpdateAction = self =>
            {
                if (self.Time.FrameCount == 2)
                    late = Add(self.Runtime, "late", j);
            };
        });
        host.StepFrames(3);
        // The wake is read from AwakeFrame because its entry was written before the shared journal
        // was assigned; the journal below therefore begins with start.
        Assert.Equal(2, late!.AwakeFrame);
        Assert.Equal(new[] { "late:start@3", "late:update@3" }, journal.Where(l => l.StartsWith("late:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Inactive_objects_and_their_children_get_no_updates_until_activated()
    {
        GameObject? parent = null;
        var (host, journal) = Arena((rt, j) =>
        {
            var p = Add(rt, "parent", j);
            parent = p.GameObject;
            Add(rt, "child", j, p.GameObject);
            p.GameObject.SetActive(false);
        });
        // deactivated during the build: no wake yet
        Assert.Empty(journal);
        host.StepFrames(2);
        Assert.Empty(journal);
        parent!.SetActive(true);
        host.Step();
        // Activation wakes the child at once, between frames 2 and 3, so the entry is stamped 2;
        // its first update follows in frame 3.
        Assert.Contains("child:awake@2", journal);
        Assert.Contains("child:update@3", journal);
        Assert.DoesNotContain(journal, l => l.EndsWith("@1", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_reenabled_one_resumes()
    {
        Recorder? r = null;
        var (host, journal) = Arena((rt, j) => r = Add(rt, "r", j));
        host.Step();
        r!.Enabled = false;
        host.Step();
        r.Enabled = true;
        host.Step();
        // Setting Enabled calls back at once, so disable is stamped 1 and enable 2. Frame 2 has no
        // update, and enabling again brings no second start.
        Assert.Equal(new[] { "r:start@1", "r:update@1", "r:disable@1", "r:enable@2", "r:update@3" }, journal.Skip(2));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_the_destroyed_callback()
    {
        Recorder? victim = null;
        var (host, journal) = Arena((rt, j) =>
        {
            victim = Add(rt, "victim", j);
            Add(rt, "kid", j, victim.GameObject);
            var killer = Add(rt, "killer", j);
            killer.OnUpdateAction = self =>
            {
                if (self.Time.FrameCount == 2)
                {
                    self.Destroy(victim!.GameObject);
                    // Destroy only schedules the removal, so the victim is still intact for the
                    // rest of this frame.
                    Assert.False(victim.IsDestroyed);
                }
            };
        });
        host.StepFrames(4);
        Assert.Contains("victim:update@2", journal);
        Assert.DoesNotContain("victim:update@3", journal);
        // The child goes with its parent although only the parent was passed to Destroy.
        Assert.Contains("kid:destroy@2", journal);
        Assert.Contains("victim:destroy@2", journal);
        Assert.True(victim!.IsDestroyed);
        Assert.Null(host.Runtime.FindObject("victim"));
        Assert.Null(host.Runtime.FindObject("kid"));
    }

    [Fact]
    public void Scene_load_keeps_kept_alive_objects_and_destroys_the_rest()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        host.RegisterScene(0, "First", rt =>
        {
            var keeper = Add(rt, "keeper", journal);
            rt.DontDestroyOnLoad(keeper.GameObject);
            Add(rt, "local", journal);
        });
        host.RegisterScene(1, "Second", rt => Add(rt, "fresh", journal));
        host.Start(0);
        host.Step();
        host.Scenes.LoadScene(1);
        // LoadScene only asks for the change; the scene is swapped during the next step.
        Assert.Equal(0, host.Scenes.ActiveSceneBuildIndex);
        host.Step();
        Assert.Equal(1, host.Scenes.ActiveSceneBuildIndex);
        Assert.Contains("local:destroy@2", journal);
        Assert.DoesNotContain("keeper:destroy@2", journal);
        Assert.NotNull(host.Runtime.FindObject("keeper"));
        Assert.NotNull(host.Runtime.FindObject("fresh"));
        host.Step();
        // The fresh object was built during frame 2, so it starts in frame 3.
        Assert.Contains("fresh:start@3", journal);
        Assert.Contains("keeper:update@3", journal);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_ignored()
    {
        var (host, _) = Arena((rt, j) => Add(rt, "r", j));
        host.Scenes.LoadScene(42);
        host.Step();
        Assert.Equal(0, host.Scenes.ActiveSceneBuildIndex);
        // The error line must name the requested index, and the active scene stays at 0.
        Assert.Contains(host.Log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("42", StringComparison.Ordinal));
    }

    [Fact]
    public void Notifications_reach_active_components_and_quit_is_sent_once()
    {
        var (host, journal) = Arena((rt, j) => Add(rt, "r", j));
        host.Step();
        host.Pause(true);
        host.Pause(false);
        host.Quit();
        host.Quit();
        // Skip(4) passes over awake, enable, start and update. The second Quit adds no entry.
        Assert.Equal(new[] { "r:pause@1", "r:resume@1", "r:quit@1" }, journal.Skip(4));
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        var (host, journal) = Arena((rt, j) =>
        {
            // The throwing component is made first, so its exception comes ahead of good's update
            // in the frame.
            Add(rt, "bad", j).OnUpdateAction = _ => throw new InvalidOperationException("boom");
            Add(rt, "good", j);
        });
        host.StepFrames(2);
        Assert.Contains("good:update@2", journal);
        Assert.Contains(host.Log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("boom", StringComparison.Ordinal));
    }
}
