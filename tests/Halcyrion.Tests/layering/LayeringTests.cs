using System.Xml.Linq;

namespace Halcyrion.Tests.layering;

/// <summary>
/// The framework's folders stack: engine, foundation/, assets/ (with loader/ and package/),
/// sdk/, update/; particles/ stands on the engine and foundation/ alone. A folder names nothing
/// of the folders above it, except the up-calls listed in <see cref="Allowed"/>. The loaders
/// asking the asset manager and the package loaders built on the loaders' singleton stay
/// inside assets/, so they need no entry. Folders that do not exist yet are empty.
/// </summary>
public sealed class LayeringTests
{
    private static readonly string[] Allowed =
    [
        // The SDK reports its start-up to the update screen, which waits for it (named in full,
        // so the SDK's files import nothing of update/).
        "Halcyrion.Update.UpdateController.isSDKInit",
        "UpdateController.isSDKInit",
    ];

    private static readonly string Root = FindRoot();

    public static TheoryData<string, string[]> Rules => new()
    {
        { "foundation", ["assets", "sdk", "update", "particles"] },
        { "assets", ["sdk", "update", "particles"] },
        { "sdk", ["update"] },
        { "particles", ["assets", "sdk", "update"] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Folder_NamesNothingOfTheFoldersAboveIt(string folder, string[] above)
    {
        var framework = Path.Combine(Root, "src", "Halcyrion");
        var names = new[] { "foundation", "assets", "sdk", "update", "particles" };
        var layers = names.ToDictionary(n => n, n => SourceLayer.Read(framework, n));
        var engine = SourceLayer.Read(Path.Combine(Root, "src"), "Halcyrion.Engine");
        var layer = layers[folder];
        var visible = names.Where(n => n != folder && !above.Contains(n)).Select(n => layers[n]).Append(engine).ToList();

        // A literal the scan misread would blank code after it and hide its uses; unbalanced
        // braces are the sign of one.
        var misread = layer.Files.Where(f => f.Code.Count(c => c == '{') != f.Code.Count(c => c == '}')).Select(f => f.Path);
        Assert.Empty(misread);
        var uses = above.SelectMany(n => layer.UsesOf(layers[n], visible, Allowed)).ToList();

        Assert.True(uses.Count == 0, folder + "/ must not use " + string.Join(", ", above) + ":\n" + string.Join("\n", uses));
    }

    [Theory]
    [InlineData("Halcyrion.Engine", new[] { "Halcyrion", "Halcyrion.Content", "Halcyrion.Content.Cli", "Halcyrion.Demo" })]
    [InlineData("Halcyrion", new[] { "Halcyrion.Content", "Halcyrion.Content.Cli", "Halcyrion.Demo" })]
    public void RuntimeProject_ReferencesNeitherTheContentToolsNorTheDemo(string project, string[] forbidden)
    {
        var referenced = ProjectClosure(Path.Combine(Root, "src", project, project + ".csproj"));

        Assert.Empty(referenced.Intersect(forbidden));
    }

    // The scan must see a use wherever code can name a type, and only there.
    [Theory]
    [InlineData("var m = AssetManager.Instance;", true)]
    [InlineData("var m = $\"loaded {AssetManager.Instance.Count} {{AssetManager}}\";", true)]
    [InlineData("using Halcyrion.AssetManager.Assets;", true)]
    [InlineData("var t = typeof(Halcyrion.AssetManager.Assets.Bundle);", true)]
    [InlineData("var c = '\"'; var b = new List<Bundle>();", true)]
    [InlineData("UpdateController.Start();", true)]
    [InlineData("// AssetManager.Instance", false)]
    [InlineData("/* new Bundle() */", false)]
    [InlineData("var s = \"AssetManager \\\" Bundle\";", false)]
    [InlineData("var s = @\"a \"\" AssetManager\";", false)]
    [InlineData("var s = \"\"\"\n  \"AssetManager\"\n  \"\"\";", false)]
    [InlineData("var b = holder.Bundle;", false)]
    [InlineData("UpdateController.isSDKInit = true;", false)]
    [InlineData("Extension.Reset(list);", false)]
    public void Scan_FindsNamesInCode_NotInCommentsTextsOrMembers(string code, bool found)
    {
        var lower = SourceLayer.Of("lower", ("Lower.cs", "namespace Halcyrion.Core;\n\npublic static class Extension\n{\n}\n"), ("Use.cs", code));
        var upper = SourceLayer.Of(
            "upper",
            ("AssetManager.cs", "namespace Halcyrion.AssetManager.Assets;\n\npublic sealed partial class AssetManager\n{\n}\n\ninternal sealed class Bundle\n{\n}\n"),
            ("Extension.cs", "namespace Halcyrion.AssetManager.Assets;\n\npublic static class Extension\n{\n}\n"),
            ("UpdateController.cs", "namespace Halcyrion.Update;\n\npublic static class UpdateController\n{\n    public static bool isSDKInit;\n}\n"));

        var uses = lower.UsesOf(upper, [], Allowed).ToList();

        Assert.True(found == (uses.Count > 0), string.Join("\n", uses));
    }

    private static HashSet<string> ProjectClosure(string project)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>([project]);
        while (pending.Count > 0)
        {
            var path = pending.Pop();
            foreach (var reference in XDocument.Load(path).Descendants("ProjectReference"))
            {
                var target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, reference.Attribute("Include")!.Value.Replace('\\', '/')));
                if (seen.Add(Path.GetFileNameWithoutExtension(target)))
                {
                    pending.Push(target);
                }
            }
        }

        return seen;
    }

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Halcyrion.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository's root (with Halcyrion.slnx) is not above " + AppContext.BaseDirectory);
    }
}
