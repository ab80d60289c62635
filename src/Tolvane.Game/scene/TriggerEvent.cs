using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>A zone that breaks or removes what enters it, or switches the camera placement.</summary>
public sealed class TriggerEvent : Behaviour
{
    public string eventName = "Event";
    public TriggerEventType eventType = TriggerEventType.RemoveObject;
    /// <summary>Bit mask of the layers whose objects set the zone off.</summary>
    public int triggeredByLayers = ~0;
    public int cameraIndex = -1;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger || (triggeredByLayers & (1 << other.Node.Layer)) == 0) return;
        switch (eventType)
        {
            case TriggerEventType.RemoveObject:
                // GetComponentInParent looks at the object itself first, then up its parents.
                if (other.Node.GetComponentInParent<Breakable>() is { } breakable) breakable.Break(false);
                else Destroy(other.Node);
                break;
            case TriggerEventType.CameraEvent:
                GameManager.GM?.CC?.ChangeCamera(cameraIndex, false);
                break;
            case TriggerEventType.ToggleObject:
                break;
        }
    }
}
