using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Skeletal.Rendering;

/// <summary>
/// Keeps its object on a bone of a skeleton animation (position, and rotation with
/// <see cref="FollowRotation"/>) after every pose. Followers are grouped under a child of the
/// skeleton's object named <see cref="RootName"/>, made by <see cref="CreateRoot"/>; code that looks
/// for the skeleton among an object's children knows that child by its name and passes it by.
/// </summary>
public sealed class BoneFollower : Behaviour
{
    /// <summary>The name of the object that holds a skeleton's followers.</summary>
    public const string RootName = "BoneFollowerRoot";

    [SerializeField]
    public SkeletonAnimation? SkeletonAnimation { get; set; }

    [SerializeField]
    public string BoneName { get; set; } = "";

    [SerializeField]
    public bool FollowRotation { get; set; } = true;

    /// <summary>Makes (or finds) the followers' root under <paramref name="owner"/>.</summary>
    public static SceneObject CreateRoot(SceneObject owner)
    {
        foreach (var child in owner.Children)
        {
            if (child.Name == RootName) return child;
        }

        var root = new SceneObject(RootName);
        root.SetParent(owner, worldPositionStays: false);
        return root;
    }

    /// <summary>Moves to the bone now; the follower also does so in every late update.</summary>
    public void Follow()
    {
        if (SkeletonAnimation is not { IsDestroyed: false } animation || animation.Skeleton?.FindBone(BoneName) is not { } bone) return;
        var world = animation.Transform.LocalToWorldMatrix;
        Transform.Position = Vector3.Transform(new Vector3(bone.WorldX, bone.WorldY, 0f), world);
        if (FollowRotation)
        {
            var skeletonRotation = animation.Transform.Rotation;
            Transform.Rotation = skeletonRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bone.WorldRotation * (MathF.PI / 180f));
        }
    }

    protected override void LateUpdate() => Follow();
}
