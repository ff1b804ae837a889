namespace Halcyrion.Engine.Content;

/// <summary>The tag byte in front of every field value of a template or data asset.</summary>
internal enum ContentValueKind : byte
{
    None = 0,
    Bool = 1,
    Integer = 2,
    Float = 3,
    String = 4,
    Vector = 5,
    Asset = 6,
    Object = 7,
    Array = 8,
    Record = 9,
}
