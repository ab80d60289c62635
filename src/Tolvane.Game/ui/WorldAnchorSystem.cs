using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Places every world-anchored widget just before the frame is drawn, after every update has moved
/// the camera and the targets, so a widget never trails its point by a frame.
/// </summary>
public sealed class WorldAnchorSystem : SceneSystem
{
    private readonly List<WorldAnchor> _anchors = new();

    internal void Add(WorldAnchor a)
    {
        if (!_anchors.Contains(a)) _anchors.Add(a);
    }

    internal void Remove(WorldAnchor a) => _anchors.Remove(a);

    public int Count => _anchors.Count;

    public override void BeforeRender()
    {
        for (int i = _anchors.Count - 1; i >= 0; i--)
            if (i < _anchors.Count) _anchors[i].Place();
    }

    public override void Unload() => _anchors.Clear();
}
