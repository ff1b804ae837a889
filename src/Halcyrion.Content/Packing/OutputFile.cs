namespace Halcyrion.Content;

/// <summary>A file to write, by its path relative to an output folder ("/"-separated), as parts written in order.</summary>
internal sealed record OutputFile(string Path, IReadOnlyList<byte[]> Parts)
{
    public OutputFile(string path, byte[] content)
        : this(path, [content])
    {
    }

    public void WriteTo(Stream stream)
    {
        foreach (var part in Parts)
        {
            stream.Write(part);
        }
    }
}
