/*
 * Checks how SingletonBehaviour picks, wakes, replaces and reports its one instance, and how it
 * draws its debug label, using objects created in the headless host that the base class starts.
 * Single records its OnAwake, Start and Update calls in the static Trace list, so a test can step
 * the host and compare the whole sequence. Trace outlives each test object, which is why the
 * constructor clears it. No test creates a Missing, so its lookup has nothing to find.
 */
using Bounceline.Engine.Core;
using Bounceline.Engine.Logging;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.Utils;

public sealed class SingletonBehaviourTests : SdkTestBase
{
    public SingletonBehaviourTests()
    {
        Single.Trace.Clear();
    }

    public sealed class Single : SingletonBehaviour<Single>
    {
        public static readonly List<string> Trace = new();

        public bool ShowLabel
        {
            set => DrawDebugLabel = value;
        }

        protected override void OnAwake() => Trace.Add($"OnAwake {Name}");

        protected override void Start() => Trace.Add($"Start {Name}");

        protected override void Update() => Trace.Add($"Update {Name}");

    }

    public sealed class Missing : SingletonBehaviour<Missing>
    {
        protected override void OnAwake()
        {
        }
    }

    [Fact]
    public void A_second_instance_destroys_its_object_at_wake_and_the_first_keeps_running()
    {
        var first = Host.Runtime.CreateObject("first").AddComponent<Single>();
        var second = Host.Runtime.CreateObject("second").AddComponent<Single>();
        Host.Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Same(first, Single.Instance);
        Host.Step();
        // Nothing from "second" appears, so a duplicate is turned away before its OnAwake runs.
        // The two updates match the two steps.
        Assert.Equal(["OnAwake first", "Start first", "Update first", "Update first"], Single.Trace);
    }

    [Fact]
    public void Reading_the_instance_before_its_wake_wakes_it_once()
    {
        // The open batch holds back the normal wake, so the OnAwake seen before EndBatch can only
        // come from reading Instance. Closing the batch must not add a second one.
        Host.Runtime.BeginBatch();
        var early = Host.Runtime.CreateObject("early").AddComponent<Single>();
        Assert.Same(early, Single.Instance);
        Assert.Equal(["OnAwake early"], Single.Trace);
        Host.Runtime.EndBatch();
        Host.Step();
        Assert.Equal(["OnAwake early", "Start early", "Update early"], Single.Trace);
    }

    [Fact]
    public void With_no_instance_the_error_line_goes_straight_to_the_platform_log()
    {
        // TovLog emits nothing with the switch off, so the captured line shows that this error
        // does not depend on it.
        TovLog.IsDebugModeOn = false;
        Assert.Null(Missing.Instance);
        var line = Assert.Single(Lines);
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.Equal($"An instance of {typeof(Missing).FullName} is needed in the scene, but there is none.", line.Text);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_by_the_next_lookup()
    {
        var first = Host.Runtime.CreateObject("first").AddComponent<Single>();
        Host.Runtime.Destroy(first.GameObject);
        // Destruction takes effect late in the step: the trace shows "first" still getting its
        // Start and Update. "next" has only OnAwake because no step follows its creation.
        Host.Step();
        var next = Host.Runtime.CreateObject("next").AddComponent<Single>();
        Assert.Same(next, Single.Instance);
        Assert.Equal(["OnAwake first", "Start first", "Update first", "OnAwake next"], Single.Trace);
    }

    [Fact]
    public void The_debug_label_is_drawn_outlined_only_while_switched_on()
    {
        var single = Host.Runtime.CreateObject("s").AddComponent<Single>();
        Host.Step();
        Assert.Empty(Host.Runtime.Overlay.Labels);

        single.ShowLabel = true;
        Host.Step();
        var labels = Host.Runtime.Overlay.Labels;
        // 2 * 5 columns and 2 * 3 rows of black copies, then the white label
        Assert.Equal(17, labels.Count);
        Assert.All(labels, static l => Assert.Equal(("Tovra Debug", 24), (l.Text, l.FontSize)));
        Assert.All(labels.Take(16), static l => Assert.Equal(new Color(0, 0, 0, 1), l.Tint));
        var label = labels[^1];
        // The white label comes last, over its outline, at y 590. The copies checked below lie at
        // offsets (-2, -2) and (1, 2) from it, while y 587 would be an offset of -3, outside the
        // outline.
        Assert.Equal((new Rect(35, 720 - 130, 300, 80), Color.White, Color.White), (label.Rect, label.Tint, label.TextColor));
        Assert.Contains(labels, static l => l.Rect == new Rect(33, 588, 300, 80));
        Assert.Contains(labels, static l => l.Rect == new Rect(36, 592, 300, 80));
        Assert.DoesNotContain(labels, static l => l.Rect == new Rect(33, 587, 300, 80));
    }
    [Fact]
    public void A_copy_does_not_take_over_the_label_switch()
    {
        // The switch is set on the template alone. The copy becomes the instance and draws
        // nothing, so the setting is not carried over by Instantiate.
        var template = Host.Runtime.CreateTemplate("template");
        template.AddComponent<Single>().ShowLabel = true;
        var copy = Host.Runtime.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<Single>();
        Host.Step();
        Assert.Same(copy, Single.Instance);
        Assert.Empty(Host.Runtime.Overlay.Labels);
    }
}
