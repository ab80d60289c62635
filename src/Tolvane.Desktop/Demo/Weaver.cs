using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Desktop.Demo;

/// <summary>Flies the demo ship forward, weaving from side to side and banking into the turns.</summary>
internal sealed class Weaver : Behaviour
{
    public float Width = 2.2f;
    public float Speed = 1.4f;
    public float Forward = 9f;
    private Vector3 _home;

    protected override void Start() => _home = Node.LocalPosition;

    protected override void Update()
    {
        float t = Time.Now * Speed;
        Node.LocalPosition = _home + new Vector3(MathF.Sin(t) * Width, MathF.Sin(t * 2f) * 0.2f, Time.Now * Forward);
        Node.LocalEulerAngles = new Vector3(0, MathF.Cos(t) * 14f, -MathF.Cos(t) * 28f);
    }
}
