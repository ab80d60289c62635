using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Desktop.Demo;

/// <summary>Flies the demo ship from side to side, banking into the turns.</summary>
internal sealed class Weaver : Behaviour
{
    public float Width = 2.6f;
    public float Speed = 1.6f;
    private Vector3 _home;

    protected override void Start() => _home = Node.LocalPosition;

    protected override void Update()
    {
        float t = Time.Now * Speed;
        Node.LocalPosition = _home + new Vector3(MathF.Sin(t) * Width, MathF.Sin(t * 2f) * 0.25f, 0);
        Node.LocalEulerAngles = new Vector3(0, MathF.Cos(t) * 12f, -MathF.Cos(t) * 30f);
    }
}
