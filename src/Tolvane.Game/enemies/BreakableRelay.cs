using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Passes what the "body" hears up to the breakable on the object's root: leaving the view (heard
/// only where the renderer is) and, for an object without a rigid body (whose body's contacts stay
/// on the body), its contacts and trigger entries.
/// </summary>
public sealed class BreakableRelay : Behaviour
{
    public Breakable? owner;
    public bool forwardContacts;

    protected override void OnBecameInvisible() => owner?.LeftView();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (forwardContacts) owner?.Touched(collision);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (forwardContacts) owner?.Entered(other);
    }
}
