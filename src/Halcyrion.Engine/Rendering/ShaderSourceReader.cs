using System.Globalization;
using System.Text;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// Reads a shader file: GLSL with directive lines that start with "@" (leading blanks allowed).
///
///   @shader "Name/Of/Shader"          once, first directive
///   @queue 3000 | Geometry | Transparent | ...   default render queue (2000)
///   @keywords A B C                   keywords that make variants (any number of lines)
///   @common                           GLSL put in front of both stages of every pass
///   @pass ["Name"]                    starts a pass; the directives below apply to it
///   @lightmode Always | ForwardBase | ...
///   @blend Off | SRC DST              factors by name (One, SrcAlpha, ...) or "[_Prop]"
///   @zwrite On | Off | [_Prop]
///   @ztest Less | LEqual | Equal | GEqual | Greater | NotEqual | Always | Never | [_Prop]
///   @cull Back | Front | Off | [_Prop]
///   @vertex                           GLSL of the pass's vertex stage (optional)
///   @fragment                         GLSL of the pass's fragment stage (required)
///
/// Outside GLSL blocks, blank lines and lines starting with "//" are comments. A GLSL block runs
/// until the next directive line. Fails with <see cref="FormatException"/> naming the line.
/// Every vertex stage sees the mesh inputs in_Position, in_Normal, in_Tangent, in_Uv0, in_Uv1
/// and in_Color declared; a pass without @vertex gets the engine's standard vertex stage, which
/// takes "_ObjectToWorld" and "_MatrixVP" and hands on uv, uv2, vertexColor, worldNormal and
/// worldPosition. On a skinned mesh renderer in_Position, in_Normal and in_Tangent already hold
/// the surface as the bones pose it, in the renderer's own space (so "_ObjectToWorld" still
/// places it): any shader, with its own @vertex or not, draws skinned without opting in, and
/// one that writes the object-space position somewhere (at in_Uv1, say) writes the posed one.
/// </summary>
internal static class ShaderSourceReader
{
    private static readonly Dictionary<string, int> Queues = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Background"] = 1000, ["Geometry"] = 2000, ["AlphaTest"] = 2450, ["Transparent"] = 3000, ["Overlay"] = 4000,
    };

    private static readonly Dictionary<string, int> Tests = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Never"] = (int)CompareFunction.Never, ["Less"] = (int)CompareFunction.Less, ["Equal"] = (int)CompareFunction.Equal,
        ["LEqual"] = (int)CompareFunction.LessEqual, ["Greater"] = (int)CompareFunction.Greater,
        ["NotEqual"] = (int)CompareFunction.NotEqual, ["GEqual"] = (int)CompareFunction.GreaterEqual, ["Always"] = (int)CompareFunction.Always,
    };

    public static ShaderDefinition Read(string text, string origin)
    {
        ArgumentNullException.ThrowIfNull(text);
        var state = new ReaderState(origin);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            state.LineNumber = i + 1;
            var trimmed = lines[i].TrimStart();
            if (trimmed.StartsWith('@'))
            {
                state.Directive(trimmed[1..].TrimEnd());
            }
            else
            {
                state.Text(lines[i], trimmed);
            }
        }

        return state.Finish();
    }

    private sealed class ReaderState(string origin)
    {
        private readonly List<ShaderPass> _passes = new();
        private readonly List<string> _keywords = new();
        private readonly StringBuilder _block = new();
        private string? _name;
        private int _queue = 2000;
        private string _common = string.Empty;
        private ShaderPass? _pass;
        private string? _blockKind;
        private int _blockLine;

        public int LineNumber { get; set; }

        public void Text(string line, string trimmed)
        {
            if (_blockKind is null)
            {
                if (trimmed.Length != 0 && !trimmed.StartsWith("//", StringComparison.Ordinal))
                {
                    throw Fail("GLSL outside a @common, @vertex or @fragment block");
                }

                return;
            }

            _block.Append(line).Append('\n');
        }

        public void Directive(string directive)
        {
            EndBlock();
            var space = directive.IndexOfAny([' ', '\t']);
            var word = space < 0 ? directive : directive[..space];
            var rest = space < 0 ? string.Empty : directive[(space + 1)..].Trim();
            if (_name is null && word != "shader")
            {
                throw Fail("the file must begin with @shader");
            }

            switch (word)
            {
                case "shader" when _name is null:
                    _name = Quoted(rest);
                    break;
                case "queue" when _pass is null:
                    _queue = Queues.TryGetValue(rest, out var named) ? named : Number(rest);
                    break;
                case "keywords" when _pass is null:
                    foreach (var keyword in rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!_keywords.Contains(keyword))
                        {
                            _keywords.Add(keyword);
                        }
                    }

                    break;
                case "common" when _pass is null:
                    Begin("common");
                    break;
                case "pass":
                    FinishPass();
                    _pass = new ShaderPass { Name = rest.Length == 0 ? string.Empty : Quoted(rest), Line = LineNumber };
                    break;
                case "lightmode" when _pass is not null:
                    _pass = _pass with { LightMode = rest.Length == 0 ? throw Fail("@lightmode needs a name") : rest };
                    break;
                case "blend" when _pass is not null:
                    _pass = Blend(_pass, rest);
                    break;
                case "zwrite" when _pass is not null:
                    _pass = _pass with { ZWrite = Value(rest, _pass.ZWrite.Fixed, static w => w.Equals("On", StringComparison.OrdinalIgnoreCase) ? 1 : w.Equals("Off", StringComparison.OrdinalIgnoreCase) ? 0 : null) };
                    break;
                case "ztest" when _pass is not null:
                    _pass = _pass with { ZTest = Value(rest, _pass.ZTest.Fixed, static w => Tests.TryGetValue(w, out var t) ? t : null) };
                    break;
                case "cull" when _pass is not null:
                    _pass = _pass with { Cull = Value(rest, _pass.Cull.Fixed, static w => Named<CullMode>(w, ignoreCase: true)) };
                    break;
                case "vertex" when _pass is not null:
                    Begin("vertex");
                    break;
                case "fragment" when _pass is not null:
                    Begin("fragment");
                    break;
                default:
                    throw Fail("@" + word + " is unknown or misplaced");
            }
        }

        public ShaderDefinition Finish()
        {
            EndBlock();
            if (_name is null)
            {
                throw Fail("no @shader line");
            }

            FinishPass();
            if (_passes.Count == 0)
            {
                throw Fail("the shader has no @pass");
            }

            return new ShaderDefinition(_name, _queue, _keywords.ToArray(), _passes.ToArray(), _common);
        }

        private void Begin(string kind)
        {
            _blockKind = kind;
            _blockLine = LineNumber;
            _block.Clear();
        }

        private void EndBlock()
        {
            if (_blockKind is null)
            {
                return;
            }

            // "#line" keeps the GLSL compiler's line numbers those of the file.
            var code = "#line " + (_blockLine + 1).ToString(CultureInfo.InvariantCulture) + "\n" + _block;
            switch (_blockKind)
            {
                case "common":
                    _common += code;
                    break;
                case "vertex":
                    _pass = _pass! with { VertexSource = code };
                    break;
                default:
                    _pass = _pass! with { FragmentSource = code };
                    break;
            }

            _blockKind = null;
        }

        private void FinishPass()
        {
            if (_pass is null)
            {
                return;
            }

            if (_pass.FragmentSource is null)
            {
                throw Fail("the pass that begins on line " + _pass.Line + " has no @fragment");
            }

            _passes.Add(_pass);
            _pass = null;
        }

        private ShaderPass Blend(ShaderPass pass, string rest)
        {
            if (rest.Equals("Off", StringComparison.OrdinalIgnoreCase))
            {
                return pass with { Blend = false };
            }

            var parts = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2)
            {
                throw Fail("@blend needs Off or two factors");
            }

            static int? Factor(string w) => Named<BlendMode>(w, ignoreCase: false);
            return pass with { Blend = true, SrcBlend = Value(parts[0], (int)BlendMode.One, Factor), DstBlend = Value(parts[1], (int)BlendMode.Zero, Factor) };
        }

        private RenderStateValue Value(string word, int fallback, Func<string, int?> named)
        {
            if (word.Length > 2 && word[0] == '[' && word[^1] == ']')
            {
                // A material without the property gets the state a pass has when it says nothing.
                return new RenderStateValue(fallback, word[1..^1]);
            }

            return named(word) is { } value ? new RenderStateValue(value, null) : throw Fail("\"" + word + "\" is no value here");
        }

        // Names only: Enum.TryParse would also take numbers and comma lists.
        private static int? Named<T>(string word, bool ignoreCase)
            where T : struct, Enum =>
            Array.Find(Enum.GetNames<T>(), n => string.Equals(n, word, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)) is { } name
                ? Convert.ToInt32(Enum.Parse<T>(name), System.Globalization.CultureInfo.InvariantCulture)
                : null;

        private int Number(string word) =>
            int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw Fail("\"" + word + "\" is no number");

        private string Quoted(string word) =>
            word.Length >= 2 && word[0] == '"' && word[^1] == '"' && word.Length > 2 ? word[1..^1] : throw Fail("a name in double quotes is expected, not " + word);

        private FormatException Fail(string what) => new(origin + " line " + LineNumber + ": " + what + ".");
    }
}
