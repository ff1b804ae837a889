namespace Halcyrion.Engine.Rendering;

/// <summary>Up to four bones that move a vertex, each with its share of the vertex's motion.</summary>
public readonly record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1, float Weight1, int BoneIndex2, float Weight2, int BoneIndex3, float Weight3);
