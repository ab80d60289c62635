namespace Tolvane.Game;

/// <summary>What a trigger zone does to what enters it.</summary>
public enum TriggerEventType
{
    RemoveObject = 0,
    CameraEvent = 1,
    ToggleObject = 2,
}
