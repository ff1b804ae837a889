using System.Text.RegularExpressions;

namespace Halcyrion.Engine.Tests.Rendering.Gpu;

/// <summary>
/// Raw OpenGL lives in the engine's Rendering/Gpu/ alone: it flushes raylib's batch and puts
/// raylib's GL state back around every call, which a call made anywhere else would skip. The
/// engine and the framework are read as text; a file outside that folder naming Silk.NET in its
/// code (a comment may) breaks the rule.
/// </summary>
public sealed partial class GpuLayerTests
{
    [Fact]
    public void SilkNet_IsUsedOnlyInTheGpuLayer()
    {
        var root = FindRoot();
        var gpu = Path.Combine(root, "src", "Halcyrion.Engine", "Rendering", "Gpu") + Path.DirectorySeparatorChar;
        var uses = new List<string>();
        foreach (var project in new[] { "Halcyrion.Engine", "Halcyrion" })
        {
            foreach (var path in Directory.EnumerateFiles(Path.Combine(root, "src", project), "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
                if (path.StartsWith(gpu, StringComparison.Ordinal) || relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal))
                {
                    continue;
                }

                var lines = File.ReadAllLines(path);
                for (var i = 0; i < lines.Length; i++)
                {
                    if (UsesSilkNet(lines[i]))
                    {
                        uses.Add(relative + ":" + (i + 1) + ": " + lines[i].Trim());
                    }
                }
            }
        }

        Assert.True(uses.Count == 0, "Silk.NET outside Rendering/Gpu/:\n" + string.Join("\n", uses));
    }

    [Theory]
    [InlineData("using Silk.NET.OpenGL;", true)]
    [InlineData("global using Silk.NET.OpenGL;", true)]
    [InlineData("    var gl = Silk.NET.OpenGL.GL.GetApi(loader);", true)]
    [InlineData("    x.Run(); // bound through Silk.NET", false)]
    [InlineData("/// <summary>The context as Silk.NET binds it.</summary>", false)]
    public void Scan_FindsSilkNetInCode_NotInComments(string line, bool found) =>
        Assert.Equal(found, UsesSilkNet(line));

    private static bool UsesSilkNet(string line)
    {
        var comment = line.IndexOf("//", StringComparison.Ordinal);
        return SilkNet().IsMatch(comment < 0 ? line : line[..comment]);
    }

    [GeneratedRegex(@"\bSilk\.NET\b")]
    private static partial Regex SilkNet();

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Halcyrion.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("No repository (with Halcyrion.slnx) above " + AppContext.BaseDirectory);
    }
}
