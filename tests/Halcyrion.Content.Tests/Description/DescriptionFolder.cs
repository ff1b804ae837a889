namespace Halcyrion.Content.Tests.Description;

/// <summary>A folder holding a description file and its source files, as the command line gets them.</summary>
internal sealed class DescriptionFolder
{
    public DescriptionFolder(string root)
    {
        Root = root;
        Directory.CreateDirectory(Path.Combine(root, "src"));
        File.WriteAllText(Path.Combine(root, "src", "hello.txt"), "\uFEFFhello 你好");
        File.WriteAllBytes(Path.Combine(root, "src", "logo.png"), Png.Pixel);
        File.WriteAllBytes(Path.Combine(root, "src", "binary.bin"), [0xFF, 0xFE, 0x00, 0xC3]);
    }

    public string Root { get; }

    /// <summary>Writes the description and answers its path.</summary>
    public string Describe(string json)
    {
        var path = Path.Combine(Root, "content.json");
        File.WriteAllText(path, json);
        return path;
    }
}
