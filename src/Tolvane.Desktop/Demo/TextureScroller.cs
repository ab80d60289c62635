using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Desktop.Demo;

/// <summary>
/// Scrolls the texture of its renderer's own material. With <see cref="FollowCamera"/> the surface
/// keeps under the camera while its pattern stays put in the world (the endless energy sea).
/// </summary>
internal sealed class TextureScroller : Behaviour
{
    public Vector2 Speed = new(0, -0.25f);
    public bool FollowCamera;
    public float Depth = 220f;
    public float AheadOfCamera = 60f;
    private Engine.Rendering.Material? _material;

    protected override void Start() => _material = GetComponent<MeshRenderer>()?.Material;

    protected override void LateUpdate()
    {
        if (_material == null) return;
        var offset = Speed * Time.Now;
        var cam = Camera.Main;
        if (FollowCamera && cam != null)
        {
            var p = Node.Position;
            float z = cam.Node.Position.Z + AheadOfCamera;
            Node.Position = new Vector3(p.X, p.Y, z);
            offset.Y += z / Depth * _material.MainTextureScale.Y;
        }
        _material.MainTextureOffset = offset;
    }
}
