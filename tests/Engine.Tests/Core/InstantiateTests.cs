/*
 * Checks how Runtime.Instantiate fills a copy's component fields from a template. Plain values
 * carry over, references to the template's own parts are redirected to the copy's parts,
 * references to outside objects stay as they are, and lists are made anew. Carrier has one field
 * for each of these cases and counts its wakes, which tells a live copy from a dormant template.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;

namespace Bounceline.Engine.Tests.Core;

public class InstantiateTests
{
    private sealed class Carrier : Component
    {
        public float Speed;
        public Transform? Target;
        public Carrier? Partner;
        public List<Transform> Points = new();
        public int Awakes;

        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Copy_carries_template_fields_and_points_inside_references_at_its_own_parts()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var outside = rt.CreateObject("outside");
        var template = rt.CreateTemplate("ball");
        var tip = template.CreateChild("tip", new Vector3(0, 1, 0));
        var carrier = template.AddComponent<Carrier>();
        carrier.Speed = 7.5f;
        carrier.Target = tip.Transform;
        carrier.Partner = outside.AddComponent<Carrier>();
        carrier.Points.Add(tip.Transform);
        // Adding a component to a template does not wake it.
        Assert.Equal(0, carrier.Awakes);

        var copy = rt.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        var c = copy.GetComponent<Carrier>()!;

        Assert.Equal(7.5f, c.Speed);
        Assert.Same(copy.Transform.GetChild(0), c.Target);
        // The tip's offset (0, 1, 0) is added to the unrotated copy's position (3, 0, 0).
        Assert.Equal(new Vector3(3, 1, 0), c.Target!.Position);
        Assert.Same(carrier.Partner, c.Partner);
        Assert.NotSame(carrier.Points, c.Points);
        Assert.Same(c.Target, c.Points[0]);
        Assert.Equal(1, c.Awakes);
        Assert.False(copy.IsTemplate);
        Assert.Equal(0, carrier.Awakes);
        Assert.DoesNotContain(template, rt.Objects);
    }

    [Fact]
    public void Copies_are_independent_of_each_other()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var template = rt.CreateTemplate("t");
        // The entry is the template's root, so redirection must cover the root as well as
        // children.
        template.AddComponent<Carrier>().Points.Add(template.Transform);
        var a = rt.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Carrier>()!;
        var b = rt.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Carrier>()!;
        // Both copies exist before a is changed, so a shared list would leave b.Points empty.
        a.Points.Clear();
        a.Speed = 1;
        Assert.Single(b.Points);
        Assert.Same(b.Transform, b.Points[0]);
        Assert.Equal(0, b.Speed);
    }
}
