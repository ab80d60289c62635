using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Scrolls a texture (or two float properties) of its own copy of the object's material while the
/// object is seen; optionally removes the object once it leaves the view.
/// </summary>
public sealed class AnimateTexture : Behaviour
{
    public string targetTexture = Material.MainTextureName;
    public string targetX = "";
    public string targetY = "";
    public Vector2 offsetSpeed = Vector2.One;
    public bool destroyOffScreen;
    public bool isActive;

    private Material? _material;

    protected override void Start() => _material = GetComponent<Renderer>()?.Material;

    protected override void OnBecameVisible() => isActive = true;

    protected override void OnBecameInvisible()
    {
        if (isActive && destroyOffScreen) Destroy(Node);
        isActive = false;
    }

    protected override void Update()
    {
        if (!isActive || _material == null) return;
        float t = Time.Now;
        if (targetTexture.Length > 0) _material.SetTextureOffset(targetTexture, offsetSpeed * t);
        else
        {
            if (targetX.Length > 0) _material.SetFloat(targetX, offsetSpeed.X * t);
            if (targetY.Length > 0) _material.SetFloat(targetY, offsetSpeed.Y * t);
        }
    }
}
