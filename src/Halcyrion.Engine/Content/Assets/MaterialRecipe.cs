using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Content;

/// <summary>
/// A material waiting for its textures. Payload:
///
///   string shader name
///   u32 keyword count, then the keywords (strings)
///   u32 float count, then per property: string name, f32
///   u32 int count, then per property: string name, i32
///   u32 colour count, then per property: string name, 4 f32 (r, g, b, a)
///   u32 vector count, then per property: string name, 4 f32 (x, y, z, w)
///   u32 texture count, then per property: string name, string texture asset name of the same
///     bundle ("" for no texture)
/// </summary>
internal sealed class MaterialRecipe : DecodedAsset
{
    private readonly Material _material;
    private readonly (string Property, string Texture)[] _textures;

    private MaterialRecipe(Material material, (string, string)[] textures)
    {
        _material = material;
        _textures = textures;
    }

    public static MaterialRecipe Read(ReadOnlySpan<byte> payload)
    {
        var reader = new PayloadReader(payload);
        var material = new Material(reader.ReadString());
        for (var n = reader.ReadCount(4); n > 0; n--)
        {
            material.EnableKeyword(reader.ReadString());
        }

        for (var n = reader.ReadCount(8); n > 0; n--)
        {
            material.SetFloat(reader.ReadString(), reader.ReadSingle());
        }

        for (var n = reader.ReadCount(8); n > 0; n--)
        {
            material.SetInt(reader.ReadString(), reader.ReadInt32());
        }

        for (var n = reader.ReadCount(20); n > 0; n--)
        {
            var name = reader.ReadString();
            var c = reader.ReadVector4();
            material.SetColor(name, new Color(c.X, c.Y, c.Z, c.W));
        }

        for (var n = reader.ReadCount(20); n > 0; n--)
        {
            material.SetVector(reader.ReadString(), reader.ReadVector4());
        }

        var textures = new (string, string)[reader.ReadCount(8)];
        for (var i = 0; i < textures.Length; i++)
        {
            textures[i] = (reader.ReadString(), reader.ReadString());
        }

        reader.ExpectEnd();
        return new MaterialRecipe(material, textures);
    }

    public override EngineAsset? Complete(EngineBundle bundle, int index)
    {
        foreach (var (property, name) in _textures)
        {
            var texture = name.Length == 0 ? null : bundle.LoadAsset<Texture2D>(name);
            if (texture is null && name.Length != 0)
            {
                EngineLog.Warning("Content: the material [" + bundle.EntryName(index) + "] of bundle [" + bundle.BundleName + "] names the texture [" + name + "], which the bundle lacks.");
            }

            _material.SetTexture(property, texture);
        }

        return bundle.Keep(index, _material);
    }
}
