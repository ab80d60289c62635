using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>The camera rig: the controller on "Camera", the camera itself on a child, and the placements the game switches between.</summary>
public static class CameraContent
{
    /// <summary>The rig's own placement: behind and above the ship, looking a little ahead of it.</summary>
    public static readonly Vector3 DefaultMove = new(0, 5.6f, -10.5f);
    public static readonly Vector3 DefaultLook = new(0, 0.5f, 8f);

    /// <summary>Placements by the index the game uses.</summary>
    public static List<CameraPosition> Placements() => new()
    {
        // 0: level complete (and the fire pickup): swung out to the side, low, watching the ship sail on.
        new CameraPosition("level complete", new Vector3(0, 0.8f, 3f), new Vector3(-7f, 2.8f, -5f)),
        // 1: droid boss: high and far back, so the boss ahead and the ship are both in view.
        new CameraPosition("droid boss", new Vector3(0, 2f, 22f), new Vector3(0, 10f, -15f)),
        // 2: speed pickup: low and close behind, the bridge rushing under the lens.
        new CameraPosition("speed", new Vector3(0, 0.6f, 14f), new Vector3(0, 2.2f, -6f)),
        // 3: game over: straight above the wreck, looking down.
        new CameraPosition("game over", new Vector3(0, 0, 1.5f), new Vector3(0, 15f, -3.5f)),
        // 4: opening: ahead of the ship and off to its left, looking back at it. The first level start
        // slides the shared offset by (20, 3, -35), which sweeps the rig round to just behind the
        // ship, where the default takes over.
        new CameraPosition("opening", new Vector3(0, 0.6f, 2f), new Vector3(-22f, 4f, 22f)),
        // 5: a high chase view, for the C key and the camera zones.
        new CameraPosition("high chase", new Vector3(0, 0, 12f), new Vector3(0, 9f, -11f)),
    };

    /// <summary>Builds the rig for a ship standing at <paramref name="shipStart"/>; its target is set once the ship exists.</summary>
    public static CameraController Build(Scene scene, Vector3 shipStart, ColorSet colors)
    {
        var rig = scene.CreateNode("Camera");
        rig.Position = shipStart + DefaultMove;
        rig.LookAt(shipStart + DefaultLook);
        var cc = rig.AddComponent<CameraController>();
        cc.moveOffset = DefaultMove;
        cc.lookOffset = DefaultLook;
        cc.rotateSpeed = 6f;
        cc.moveSpeed = 5f;
        // A faster ship pulls the camera a little further back.
        cc.relativeToPlayerSpeed = new Vector3(0, 0.04f, -0.08f);
        cc.cameraPositions = Placements();

        var camNode = scene.CreateNode("Main Camera", rig);
        camNode.Tag = Camera.MainCameraTag;
        camNode.AddComponent(new Camera { FieldOfView = 62f, NearClipPlane = 0.3f, FarClipPlane = 320f, BackgroundColor = colors.backgroundColor });
        return cc;
    }
}
