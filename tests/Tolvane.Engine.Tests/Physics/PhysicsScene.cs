/*
 * Sets up nodes for the physics tests and logs the callbacks they get. Box makes a collider
 * without a Rigidbody, which stays put unless a test adds one, while Ball has a body and falls
 * unless kinematic or without gravity. Record attaches a Recorder, whose event strings the tests
 * count by prefix or compare as a whole list.
 */
using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes, and a behaviour that writes down every report it gets.</summary>
internal static class PhysicsScene
{
    public static Node Box(Scene scene, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var n = scene.CreateNode(name);
        n.Layer = layer;
        n.Position = position;
        var c = n.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return n;
    }

    public static Node Ball(Scene scene, string name, Vector3 position, float radius = 0.5f, bool kinematic = false, int layer = 0, bool gravity = true)
    {
        var n = scene.CreateNode(name);
        n.Layer = layer;
        n.Position = position;
        var rb = n.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        n.AddComponent<SphereCollider>().Radius = radius;
        return n;
    }

    public static Recorder Record(Node n) => n.AddComponent<Recorder>();
}

/// <summary>
/// Events keeps the order in which callbacks came. The Last fields describe only the latest
/// collision enter; exits and triggers leave them as they are.
/// </summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<string> Events = new();
    public Vector3 LastNormal, LastPoint, LastRelativeVelocity;
    public int LastContactCount;
    /// <summary>
    /// Runs inside the trigger callback, after the event is logged, so a test can act on the scene
    /// in the middle of a report.
    /// </summary>
    public Action<Collider>? OnEnter;

    /// <summary>
    /// A prefix match: "collision enter" counts enters from any node, and "collision enter ball1"
    /// would also count ball10.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnCollisionEnter(Collision c)
    {
        Events.Add("collision enter " + c.Node.Name);
        LastContactCount = c.ContactCount;
        // Without contacts the normal and point keep their earlier values, so check
        // LastContactCount before relying on them.
        if (c.ContactCount > 0) { LastNormal = c.GetContact(0).Normal; LastPoint = c.GetContact(0).Point; }
        LastRelativeVelocity = c.RelativeVelocity;
    }

    protected internal override void OnCollisionExit(Collision c) => Events.Add("collision exit " + c.Node.Name);

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add("trigger enter " + other.Node.Name);
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other) => Events.Add("trigger stay " + other.Node.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("trigger exit " + other.Node.Name);
}
