using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Desktop.Demo;

/// <summary>Scrolls the texture of its renderer's own material: the energy sea flows towards the camera.</summary>
internal sealed class TextureScroller : Behaviour
{
    public Vector2 Speed = new(0, -0.25f);
    private Engine.Rendering.Material? _material;

    protected override void Start() => _material = GetComponent<MeshRenderer>()?.Material;

    protected override void Update()
    {
        if (_material != null) _material.MainTextureOffset = Speed * Time.Now;
    }
}
