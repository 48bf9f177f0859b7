/*
 * Gives a physics test its own headless runtime and short helpers that fill it with colliders and
 * bodies. The constructor starts the host with a set frame length, and Rt and Physics read through
 * that host, so the helpers and the test work on one world. A test builds its scene, advances time
 * with Frames or Seconds, then asserts. The arena owns the host and disposes it, which is why
 * tests hold it in a using declaration. ContactLog goes on an object whose trigger contacts a test
 * wants to count.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Physics;

namespace Bounceline.Engine.Tests.Physics;

/// <summary>A headless runtime with helpers to build floors, walls, balls and triggers.</summary>
internal sealed class Arena : IDisposable
{
    /// <summary>
    /// At the default 0.02, 50 frames make one simulated second.
    /// </summary>
    public Arena(double frameSeconds = 0.02)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = frameSeconds, DrawOverlay = false });
    }

    public HeadlessHost Host { get; }

    public Runtime Rt => Host.Runtime;

    public PhysicsWorld Physics => Rt.Physics;

    /// <summary>A static box whose top face is at y = <paramref name="topY"/>.</summary>
    public BoxCollider Floor(float topY = 0f, float size = 40f, int layer = TestLayers.Floor)
    {
        var go = Rt.CreateObject("Floor");
        go.Layer = layer;
        // The box is one unit thick and centred on its transform, so the centre goes half a unit
        // below the wanted face: topY 0 gives a box from y = -1 to y = 0.
        go.Transform.Position = new Vector3(0, topY - 0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        var go = Rt.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, int layer = Layers.Default, bool trigger = false)
    {
        var go = Rt.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    public Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var go = Rt.CreateObject(name);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        go.AddComponent<SphereCollider>().Radius = radius;
        return rb;
    }

    /// <summary>A kinematic character: a capsule of height 2 standing with its feet at <paramref name="feet"/>.</summary>
    public Rigidbody Character(string name, Vector3 feet, string tag = "Player")
    {
        var go = Rt.CreateObject(name);
        go.Tag = tag;
        go.Layer = TestLayers.Characters;
        go.Transform.Position = feet;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.FreezeRotation = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        // The transform marks the feet, so the centre is raised by half the height: feet at y = 0
        // give a capsule from 0 to 2.
        capsule.Center = new Vector3(0, 1f, 0);
        return rb;
    }

    public void Frames(int n) => Host.StepFrames(n);

    public void Seconds(double s) => Host.StepSeconds(s);

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the trigger contacts its object gets, by the other collider's object name.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Entered = new();

    public Action<Collider>? OnEnter;

    public int Count(string otherName) => Entered.Count(n => n == otherName);

    protected override void OnTriggerEnter(Collider other)
    {
        // Stored before the callback runs, so a handler that calls Count already sees this
        // contact. Repeated contacts add repeated names.
        Entered.Add(other.GameObject.Name);
        OnEnter?.Invoke(other);
    }
}
