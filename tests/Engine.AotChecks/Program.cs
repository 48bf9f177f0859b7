/*
 * Runs a table of named checks in turn, prints an ok or FAILED line for each, and turns the
 * collected failures into the exit code. The checks that need a running game each build their own
 * HeadlessHost, so they share no state. Holder and Counter are the components that the copying and
 * callback checks put on their objects.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Bounceline;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Physics;

// Each check returns what went wrong, or null. Run in the JIT build too (`dotnet run`), where the same
// checks hold but the code warm-up compiles.
var failures = new List<string>();
foreach (var (name, check) in new (string, Func<string?>)[]
{
    ("a copy's lists of values and of references", CopiedLists),
    ("the callbacks a component overrides", Callbacks),
    ("the physics settings reached inside Jitter", PhysicsSettings),
    ("the code warm-up", WarmUp),
})
{
    // An exception counts as that check's failure, so the later checks still run and the exit code
    // still reflects it.
    string? failure;
    try
    {
        failure = check();
    }
    catch (Exception e)
    {
        failure = $"{e.GetType().Name}: {e.Message}";
    }
    Console.WriteLine(failure is null ? $"ok: {name}" : $"FAILED: {name}: {failure}");
    if (failure is not null)
        failures.Add(name);
}
return failures.Count == 0 ? 0 : 1;

static string? CopiedLists()
{
    using var host = new HeadlessHost();
    var template = host.Runtime.CreateTemplate("holder");
    var tip = template.CreateChild("tip", Vector3.UnitY);
    var holder = template.AddComponent<Holder>();
    holder.Points.Add(new Vector3(1, 2, 3));
    holder.Turns.Add(Quaternion.Identity);
    holder.Parts.Add(tip.Transform);
    var copy = host.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Holder>()!;
    if (ReferenceEquals(copy.Points, holder.Points) || ReferenceEquals(copy.Turns, holder.Turns) || ReferenceEquals(copy.Parts, holder.Parts))
        return "the copy shares a list with its template";
    // The list patterns also require exactly one element, so an empty list or a doubled entry
    // fails here too.
    if (copy.Points is not [var point] || point != new Vector3(1, 2, 3) || copy.Turns is not [var turn] || turn != Quaternion.Identity)
        return "the copy's lists of values differ from the template's";
    // The template's list held its own tip, so the copy's entry must have been redirected to the
    // copy's first child.
    return copy.Parts is [var part] && ReferenceEquals(part, copy.GameObject.Transform.GetChild(0))
        ? null
        : "the copy's list of parts does not point at its own child";
}

static string? Callbacks()
{
    using var host = new HeadlessHost();
    var counter = host.Runtime.CreateObject("counter").AddComponent<Counter>();
    host.StepFrames(3);
    // Updates come once a frame, hence exactly 3; for fixed updates only their running at all is
    // checked.
    return counter.Updates == 3 && counter.FixedUpdates > 0 ? null : $"{counter.Updates} updates and {counter.FixedUpdates} fixed updates in 3 frames";
}

static string? PhysicsSettings()
{
    using var log = PlatformLog.Capturing();
    using var host = new HeadlessHost(new HeadlessOptions { Log = log });
    var ball = host.Runtime.CreateObject("ball");
    ball.AddComponent<Rigidbody>();
    ball.AddComponent<SphereCollider>().Radius = 0.5f;
    host.StepFrames(10);
    // Log lines with this prefix fail the check even if the ball falls.
    var lost = log.Texts.Where(static t => t.StartsWith("Physics: this Jitter", StringComparison.Ordinal)).ToList();
    if (lost.Count > 0)
        return string.Join(" ", lost);
    // The ball is given no position, so a height below 0 means that it fell.
    return ball.Transform.Position.Y < 0 ? null : "the ball did not fall";
}

static string? WarmUp()
{
    // Checks are synchronous, so this blocks; GetResult rethrows the task's own exception, not an
    // AggregateException, and the loop above prints its real type.
    var compiled = CodeWarmUp.Start(typeof(Runtime).Assembly).GetAwaiter().GetResult();
    if (RuntimeFeature.IsDynamicCodeSupported)
        return compiled > 0 ? null : "compiled nothing where there is a compiler";
    return compiled == 0 ? null : $"went through {compiled} methods with no compiler to give them";
}

internal sealed class Holder : Component
{
    public List<Vector3> Points = new();
    public List<Quaternion> Turns = new();
    public List<Transform> Parts = new();
}

internal sealed class Counter : Component
{
    public int Updates;
    public int FixedUpdates;

    protected override void Update() => Updates++;

    protected override void FixedUpdate() => FixedUpdates++;
}
