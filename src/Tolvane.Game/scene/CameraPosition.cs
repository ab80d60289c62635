using System.Numerics;

namespace Tolvane.Game;

/// <summary>One named placement of the camera rig: offsets added to the look and follow targets.</summary>
public sealed class CameraPosition
{
    public string name = "Camera";
    public Vector3 lookOffset;
    public Vector3 moveOffset;

    public CameraPosition() { }

    public CameraPosition(string name, Vector3 lookOffset, Vector3 moveOffset)
    {
        this.name = name;
        this.lookOffset = lookOffset;
        this.moveOffset = moveOffset;
    }
}
