using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Draws the world as seen from its object: looking along the object's forward (+Z) with its up as
/// up, orthographic or perspective, into its viewport of the screen or a render texture. Cameras draw
/// in order of <see cref="Depth"/> (render-texture cameras first); each draws the drawables whose layer is
/// in its <see cref="CullingMask"/>. Screen coordinates are pixels with the origin bottom-left, y up.
/// </summary>
public sealed class Camera : Behaviour, UI.IUICamera
{
    private float orthographicSize = 5f;
    private float fieldOfView = 60f;

    /// <summary>Order among cameras: lower draws first.</summary>
    [SerializeField]
    public float Depth { get; set; }

    [SerializeField]
    public ClearFlags ClearFlags { get; set; } = ClearFlags.SolidColor;

    /// <summary>The clear colour (its background colour).</summary>
    [SerializeField]
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Bit per scene layer; all layers by default.</summary>
    [SerializeField]
    public int CullingMask { get; set; } = -1;

    /// <summary>The viewport as a 0..1 part of the target, origin bottom-left.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    [SerializeField]
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the viewport's height in world units, when orthographic.</summary>
    [SerializeField]
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "An orthographic size must be positive.");
    }

    /// <summary>Vertical field of view in degrees, when perspective.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 0.01f, 179f);
    }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>A render texture to draw into instead of the screen.</summary>
    public IRenderTarget? TargetTexture { get; set; }

    /// <summary>The enabled camera tagged "MainCamera" (lowest depth first), or null.</summary>
    public static Camera? Main => RenderWorld.Current.MainCamera;

    /// <summary>Enabled cameras.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current.Cameras;

    /// <summary>Width of the camera's target in pixels.</summary>
    public int TargetWidth => TargetTexture?.Width ?? RenderWorld.Current.ScreenWidth;

    public int TargetHeight => TargetTexture?.Height ?? RenderWorld.Current.ScreenHeight;

    /// <summary>The viewport in target pixels.</summary>
    public Rect PixelRect => new(Rect.X * TargetWidth, Rect.Y * TargetHeight, Rect.Width * TargetWidth, Rect.Height * TargetHeight);

    /// <summary>Viewport width over height.</summary>
    public float Aspect
    {
        get
        {
            var pixels = PixelRect;
            return pixels.Height > 0 ? pixels.Width / pixels.Height : 1f;
        }
    }

    /// <summary>World to the camera's view space (looking down -Z, the convention projections expect).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inverse);
            return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>View space to clip space.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(2f * orthographicSize * Aspect, 2f * orthographicSize, NearClipPlane, FarClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Screen pixels of a world point; z is its distance in front of the camera in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var depth = -Vector3.Transform(world, WorldToCameraMatrix).Z;
        var w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        var pixels = PixelRect;
        return new Vector3(pixels.X + (clip.X / w + 1f) * 0.5f * pixels.Width, pixels.Y + (clip.Y / w + 1f) * 0.5f * pixels.Height, depth);
    }

    /// <summary>The world point at screen pixels (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pixels = PixelRect;
        var ndcX = (screen.X - pixels.X) / pixels.Width * 2f - 1f;
        var ndcY = (screen.Y - pixels.Y) / pixels.Height * 2f - 1f;
        Matrix4x4.Invert(WorldToCameraMatrix, out var cameraToWorld);
        Vector3 view;
        if (Orthographic)
        {
            view = new Vector3(ndcX * orthographicSize * Aspect, ndcY * orthographicSize, -screen.Z);
        }
        else
        {
            var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
            view = new Vector3(ndcX * tan * Aspect * screen.Z, ndcY * tan * screen.Z, -screen.Z);
        }

        return Vector3.Transform(view, cameraToWorld);
    }

    /// <summary>A 0..1 viewport point of a world point (z as in <see cref="WorldToScreenPoint"/>).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var screen = WorldToScreenPoint(world);
        var pixels = PixelRect;
        return new Vector3((screen.X - pixels.X) / pixels.Width, (screen.Y - pixels.Y) / pixels.Height, screen.Z);
    }

    /// <summary>True when a drawable on <paramref name="layer"/> is drawn by this camera.</summary>
    public bool Sees(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);

    protected internal override void OnDisable()
    {
        if (EngineHost.HasCurrent) RenderWorld.Current.Remove(this);
    }
}
