using System.Text.RegularExpressions;

namespace Halcyrion.Tests.layering;

/// <summary>
/// The C# files of one source folder, read as text: the types and namespaces they declare and
/// the names their code uses. Namespaces do not follow folders here (foundation/ and sdk/ share
/// one), so a use is found by name: a type declared in one folder named in another's code.
/// </summary>
internal sealed partial class SourceLayer
{
    private SourceLayer(string name, IReadOnlyList<SourceFile> files)
    {
        Name = name;
        Files = files;
        foreach (var file in files)
        {
            foreach (Match match in TypeDeclaration().Matches(file.Code))
            {
                // A partial type is said to live in the file named after it.
                var type = match.Groups["name"].Value;
                if (!Types.TryAdd(type, file.Path) && file.Path.EndsWith("/" + type + ".cs", StringComparison.Ordinal))
                {
                    Types[type] = file.Path;
                }
            }

            foreach (Match match in NamespaceDeclaration().Matches(file.Code))
            {
                Namespaces.Add(match.Groups["name"].Value);
            }
        }
    }

    /// <summary>The folder under the framework's source, as "assets" or "foundation".</summary>
    public string Name { get; }

    public IReadOnlyList<SourceFile> Files { get; }

    /// <summary>Every type name declared here, with the first file that declares it.</summary>
    public Dictionary<string, string> Types { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Namespaces { get; } = new(StringComparer.Ordinal);

    /// <summary>The folder's files on disk; none when the folder does not exist (yet).</summary>
    public static SourceLayer Read(string root, string name)
    {
        var folder = Path.Combine(root, name);
        var files = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
                .Where(path => !IsBuildOutput(Path.GetRelativePath(folder, path)))
                .Order(StringComparer.Ordinal)
                .Select(path => new SourceFile(name + "/" + Path.GetRelativePath(folder, path).Replace('\\', '/'), File.ReadAllText(path)))
                .ToList()
            : [];
        return new SourceLayer(name, files);
    }

    /// <summary>A folder made of the given files, named by their paths.</summary>
    public static SourceLayer Of(string name, params (string Path, string Text)[] files) =>
        new(name, files.Select(f => new SourceFile(name + "/" + f.Path, f.Text)).ToList());

    /// <summary>
    /// Where this folder's code names a type or a namespace of <paramref name="other"/>, as
    /// "file:line uses Name (declared in file)". A name this folder or one of
    /// <paramref name="visible"/> declares too is theirs, not <paramref name="other"/>'s; a
    /// name after a dot is a member or a part of a namespace, not a type of its own; the texts
    /// in <paramref name="allowed"/> (such as "Type.member") are uses the layering permits.
    /// </summary>
    public IEnumerable<string> UsesOf(SourceLayer other, IEnumerable<SourceLayer> visible, IReadOnlyCollection<string> allowed)
    {
        var shadowed = new HashSet<string>(Types.Keys, StringComparer.Ordinal);
        var ownNamespaces = new HashSet<string>(Namespaces, StringComparer.Ordinal);
        foreach (var layer in visible)
        {
            shadowed.UnionWith(layer.Types.Keys);
            ownNamespaces.UnionWith(layer.Namespaces);
        }

        var foreignNamespaces = other.Namespaces.Where(n => !ownNamespaces.Contains(n)).ToList();
        foreach (var file in Files)
        {
            var code = file.Code;
            foreach (var text in allowed)
            {
                code = code.Replace(text, new string(' ', text.Length), StringComparison.Ordinal);
            }

            foreach (var space in foreignNamespaces)
            {
                foreach (Match match in Regex.Matches(code, @"(?<![\w.])" + Regex.Escape(space) + @"(?![\w])"))
                {
                    yield return file.Path + ":" + LineOf(code, match.Index) + " uses namespace " + space;
                }
            }

            foreach (Match match in Identifier().Matches(code))
            {
                var name = match.Value;
                if (other.Types.TryGetValue(name, out var declaredIn) && !shadowed.Contains(name) && !AfterDot(code, match.Index))
                {
                    yield return file.Path + ":" + LineOf(code, match.Index) + " uses " + name + " (declared in " + declaredIn + ")";
                }
            }
        }
    }

    private static bool IsBuildOutput(string relative) =>
        relative.Split('/', '\\').Any(part => part is "obj" or "bin");

    private static bool AfterDot(string code, int index)
    {
        var i = index - 1;
        while (i >= 0 && char.IsWhiteSpace(code[i]))
        {
            i--;
        }

        return i >= 0 && code[i] == '.';
    }

    private static int LineOf(string code, int index) => code.AsSpan(0, index).Count('\n') + 1;

    // A declaration starts its line, after its modifiers; a delegate's name is the word before its parameters.
    [GeneratedRegex(@"^[ \t]*(?:(?:public|internal|private|protected|file|static|sealed|abstract|partial|readonly|ref|unsafe|new)\s+)*(?:(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+@?(?<name>[A-Za-z_]\w*)|delegate\s+[^;(]*?(?<name>[A-Za-z_]\w*)\s*(?:<[^;(]*>)?\s*\()", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\bnamespace\s+(?<name>[\w.]+)")]
    private static partial Regex NamespaceDeclaration();

    [GeneratedRegex(@"(?<![\w@])[A-Za-z_]\w*")]
    private static partial Regex Identifier();
}

/// <summary>A source file, with its code as <see cref="CodeText.Strip"/> leaves it.</summary>
internal sealed class SourceFile
{
    public SourceFile(string path, string text)
    {
        Path = path;
        Code = CodeText.Strip(text);
    }

    /// <summary>The path from the framework's source folder, with "/" between folders.</summary>
    public string Path { get; }

    public string Code { get; }
}
