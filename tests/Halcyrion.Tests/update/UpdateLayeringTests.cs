using System.Text.RegularExpressions;

namespace Halcyrion.Tests.update;

/// <summary>
/// The hot update stands on the engine, foundation/, assets/ and sdk/, and only the demo and the
/// SDK start-up's flag stand on it. Read from the sources, so an arrow the wrong way fails here
/// before it becomes a cycle between the framework's folders.
/// </summary>
public sealed partial class UpdateLayeringTests
{
    private static readonly string Framework = Path.Combine(RepositoryRoot(), "src", "Halcyrion");

    [Fact]
    public void NothingOutsideTheUpdateFolder_UsesIt_ButTheSdkStartUpSettingItsFlag()
    {
        var users = Sources()
            .Where(static f => !f.Relative.StartsWith("update/", StringComparison.Ordinal))
            .Where(static f => UpdateNames().IsMatch(Comments().Replace(f.Text, string.Empty)))
            .Select(static f => f.Relative);

        Assert.Equal(new[] { "sdk/SDKManager.cs" }, users);
    }

    [Fact]
    public void TheUpdateFolder_UsesOnlyTheEngineAndTheFoldersBelowIt()
    {
        var usings = Sources()
            .Where(static f => f.Relative.StartsWith("update/", StringComparison.Ordinal))
            .SelectMany(static f => Usings().Matches(f.Text).Select(m => m.Groups[1].Value))
            .Where(static n => n.StartsWith("Halcyrion", StringComparison.Ordinal))
            .Distinct()
            .Where(static n => !(n == "Halcyrion.Core" || n.StartsWith("Halcyrion.Engine", StringComparison.Ordinal) || n.StartsWith("Halcyrion.AssetManager", StringComparison.Ordinal)));

        Assert.Empty(usings);
    }

    private static IEnumerable<(string Relative, string Text)> Sources() =>
        Directory.EnumerateFiles(Framework, "*.cs", SearchOption.AllDirectories)
            .Select(static p => Path.GetRelativePath(Framework, p).Replace('\\', '/'))
            .Where(static r => !r.StartsWith("obj/", StringComparison.Ordinal) && !r.StartsWith("bin/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(static r => (r, File.ReadAllText(Path.Combine(Framework, r))));

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Halcyrion.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Halcyrion.slnx above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"\bHalcyrion\.Update\b|\b(UpdateController|UpdateTip|UpdateUILogicBase|UpdateUGUILogic)\b")]
    private static partial Regex UpdateNames();

    // Comments may name the update module (what sets a switch, who reads a field); code may not.
    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex Comments();

    [GeneratedRegex(@"^using\s+(?:static\s+)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Usings();
}
