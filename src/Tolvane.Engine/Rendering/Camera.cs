using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its node's +Z. The main camera (tag "MainCamera", else the
/// first enabled camera) draws the scene and decides what is visible. Screen points are window pixels
/// from the top left, y down (as the input's pointer), with z the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    internal RenderSystem? System;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.05f, 0.06f, 0.12f);

    /// <summary>The main camera of the current engine's scene (<see cref="Hosting.Engine.Current"/>; null when there is none).</summary>
    public static Camera? Main => Hosting.Engine.Current?.Scene.TryGetSystem<RenderSystem>()?.MainCamera;

    public Vector3 Forward => Node.Forward;

    public int PixelWidth => Node.Scene?.Engine.Screen.Width ?? 1;
    public int PixelHeight => Node.Scene?.Engine.Screen.Height ?? 1;
    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    /// <summary>Camera to world: its rotation and position, scale left out.</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);

    /// <summary>World to camera space (left-handed: +X right, +Y up, +Z ahead).</summary>
    public Matrix4x4 ViewMatrix
    {
        get { Matrix4x4.Invert(CameraToWorld, out var v); return v; }
    }

    private float TanHalf => MathF.Tan(FieldOfView * MathF.PI / 360f);

    /// <summary>(0,0) top left to (1,1) bottom right; z the distance ahead of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, ViewMatrix);
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        float t = TanHalf;
        return new Vector3(0.5f + 0.5f * p.X / (z * t * Aspect), 0.5f - 0.5f * p.Y / (z * t), p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = TanHalf, z = viewport.Z;
        var p = new Vector3((viewport.X - 0.5f) * 2f * t * Aspect * z, (0.5f - viewport.Y) * 2f * t * z, z);
        return Vector3.Transform(p, CameraToWorld);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / MathF.Max(1, PixelWidth), screen.Y / MathF.Max(1, PixelHeight), screen.Z));

    /// <summary>The ray from the camera through a screen point: origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClipPlane + 1f));
        return (near, Vector3.Normalize(far - near));
    }

    internal Frustum GetFrustum() => Frustum.From(Node.Position, Node.Rotation, FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    protected internal override void OnEnable() => Scene!.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => System?.Remove(this);
    protected internal override void OnCloned(Component source) => System = null;
}
