using System.Numerics;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world values
/// derived and cached until something above changes.
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;

    /// <summary>The parent's transform, or null at the root.</summary>
    public Transform? Parent => SceneObject.Parent?.Transform;

    public int ChildCount => SceneObject.ChildCount;

    public Transform GetChild(int index) => SceneObject.GetChild(index).Transform;

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>The object-to-world matrix (row vectors: a point times the matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(EffectiveLocalPosition);
                localToWorld = Parent is { } parent ? local * parent.LocalToWorldMatrix : local;
                worldDirty = false;
            }

            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is { } parent ? parent.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } parent ? Quaternion.Normalize(parent.Rotation * localRotation) : localRotation;
        set => LocalRotation = Parent is { } parent ? Quaternion.Inverse(parent.Rotation) * value : value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is { } parent ? parent.LossyScale * localScale : localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Moves by an offset in world space (or in local axes when <paramref name="local"/>).</summary>
    public void Translate(Vector3 offset, bool local = false) => Position += local ? TransformDirection(offset) : offset;

    /// <summary>Rotates by Euler angles in degrees, about the local axes (or the world's).</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var delta = MathUtil.Euler(eulerDegrees);
        if (world) Rotation = delta * Rotation;
        else LocalRotation = localRotation * delta;
    }

    /// <summary>Turns the forward axis toward a world point, keeping up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldPoint, Vector3? worldUp = null) =>
        Rotation = MathUtil.LookRotation(worldPoint - Position, worldUp ?? Vector3.UnitY);

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>Sets the parent (see <see cref="SceneObject.SetParent"/>).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true) => SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    public Transform? Find(string path) => SceneObject.FindChild(path)?.Transform;

    /// <summary>The local position the matrix uses; UI rectangles derive it from their anchors.</summary>
    protected virtual Vector3 EffectiveLocalPosition => localPosition;

    /// <summary>The stored local position, without any layout derivation.</summary>
    protected Vector3 RawLocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Marks this transform and everything below it for recomputation.</summary>
    protected internal void MarkDirty()
    {
        MainThreadAssert.Check("a transform was changed");
        if (OwnerOrNull is not { } owner) return;
        MarkDirtyRecursive(owner);
    }

    private static void MarkDirtyRecursive(SceneObject node)
    {
        var transform = node.Transform;
        transform.worldDirty = true;
        transform.OnGeometryChanged();
        // By index: a foreach over the read-only view boxes an enumerator, and this runs for every move.
        for (var i = 0; i < node.ChildCount; i++) MarkDirtyRecursive(node.GetChild(i));
    }

    /// <summary>Called when this transform's world placement or (for UI) its rectangle may have changed.</summary>
    protected virtual void OnGeometryChanged()
    {
    }

    internal readonly record struct WorldPose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

    internal WorldPose CaptureWorld() => new(Position, Rotation, LossyScale);

    internal void RestoreWorld(WorldPose pose)
    {
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        localScale = new Vector3(SafeDivide(pose.Scale.X, parentScale.X), SafeDivide(pose.Scale.Y, parentScale.Y), SafeDivide(pose.Scale.Z, parentScale.Z));
        Rotation = pose.Rotation;
        Position = pose.Position;
    }

    internal void CopyFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        worldDirty = true;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
}
