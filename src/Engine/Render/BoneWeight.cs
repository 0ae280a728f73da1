namespace Tarnvale.Engine.Render;

/// <summary>How one vertex follows up to four bones: indices into the renderer's bones and their weights (summing to 1).</summary>
public readonly record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1 = 0, float Weight1 = 0, int BoneIndex2 = 0, float Weight2 = 0, int BoneIndex3 = 0, float Weight3 = 0)
{
    /// <summary>The same weights with every bone index moved up by <paramref name="offset"/> (bones appended after others).</summary>
    public BoneWeight Offset(int offset) => this with
    {
        BoneIndex0 = BoneIndex0 + offset,
        BoneIndex1 = BoneIndex1 + offset,
        BoneIndex2 = BoneIndex2 + offset,
        BoneIndex3 = BoneIndex3 + offset,
    };
}
