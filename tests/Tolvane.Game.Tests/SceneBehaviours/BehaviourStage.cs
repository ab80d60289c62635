/*
 * Builds the small scene the behaviour tests run in and places objects in it. Create makes the
 * engine and its camera, Prop adds a cube with the behaviour under test, and the two Move methods
 * switch its visibility by changing the sign of z.
 */
using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.SceneBehaviours;

/// <summary>An empty scene with a main camera at the origin looking along +z.</summary>
internal static class BehaviourStage
{
    public static Engine.Hosting.Engine Create(int seed = 1)
    {
        Log.ConsoleLevel = LogLevel.None;
        // A new folder for each engine keeps stored data from passing between tests.
        var dir = TestFolders.New();
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = seed, DataDirectory = dir });
        engine.LoadScene("Stage", s =>
        {
            var cam = s.CreateNode("Main Camera");
            cam.Tag = Engine.Rendering.Camera.MainCameraTag;
            cam.AddComponent<Engine.Rendering.Camera>();
        });
        return engine;
    }

    public static Node Camera(this Engine.Hosting.Engine e) => e.Scene!.Find("Main Camera")!;

    /// <summary>A visible cube in front of the camera (or behind it) carrying <paramref name="b"/>.</summary>
    public static Node Prop(this Engine.Hosting.Engine e, Behaviour b, bool inView = true, string name = "prop")
    {
        // The behaviour goes on last, so it finds the position and the renderer already set when
        // it starts.
        var node = e.Scene!.CreateNode(name);
        node.Position = new Vector3(0, 0, inView ? 10 : -10);
        node.AddComponent(new MeshRenderer { Mesh = Primitives.Cube(), SharedMaterial = new Material() });
        node.AddComponent(b);
        return node;
    }

    /// <summary>
    /// The camera looks along +z from the origin, so z = -10 lies behind it.
    /// </summary>
    public static void MoveOutOfView(this Node n) => n.Position = new Vector3(0, 0, -10);

    public static void MoveIntoView(this Node n) => n.Position = new Vector3(0, 0, 10);
}
