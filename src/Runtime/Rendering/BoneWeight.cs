namespace Runtime;

/// <summary>Up to four bones influencing one vertex; the weights of the bones used add up to 1.</summary>
public record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3)
{
    public static BoneWeight One(int bone) => new(bone, 0, 0, 0, 1, 0, 0, 0);

    internal BoneWeight Offset(int by) => this with { Bone0 = Bone0 + by, Bone1 = Bone1 + by, Bone2 = Bone2 + by, Bone3 = Bone3 + by };

    /// <summary>Keeps the <paramref name="count"/> strongest bones (1, 2 or 4) and scales their weights back to a sum of 1.</summary>
    public BoneWeight Limit(int count)
    {
        if (count >= 4) return this;
        float w0 = Weight0, w1 = count >= 2 ? Weight1 : 0, sum = w0 + w1;
        if (sum <= 0) return One(Bone0);
        return new BoneWeight(Bone0, count >= 2 ? Bone1 : 0, 0, 0, w0 / sum, w1 / sum, 0, 0);
    }
}
