/*
 * Blanks comments and literal text in C# source with a hand-written scan, without a parser. Strip
 * starts Code at the top level; Code copies code, blanks comments and character literals, and
 * hands strings found by StringStart to Literal. Literal calls Code again for an interpolation
 * hole, so strings nested in holes are handled by recursion. They share the position i by
 * reference, and each consumed character adds exactly one to the output, so output and source have
 * equal length.
 */
using System.Text;

namespace Halcyrion.Tests.layering;

/// <summary>
/// C# source with comments and the text of literals blanked out, so that a name mentioned in a
/// comment, a log line or a reflection lookup by name is not taken for a use. The holes of
/// interpolated strings are code and stay. Every blanked character becomes a space and line
/// breaks stay where they were, so positions keep their line numbers.
/// </summary>
internal static class CodeText
{
    public static string Strip(string source)
    {
        var output = new StringBuilder(source.Length);
        var i = 0;
        Code(source, ref i, output, stopAtBrace: false);
        return output.ToString();
    }

    // Copies code up to the end (or, inside an interpolation hole, up to its closing brace).
    private static void Code(string s, ref int i, StringBuilder output, bool stopAtBrace)
    {
        // Counts braces opened inside the hole: in {new { A = 1 }.A} the inner pair goes to 1 and
        // back to 0, and the next closing brace ends the hole.
        var depth = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '/' && At(s, i + 1) == '/')
            {
                while (i < s.Length && s[i] != '\n')
                {
                    Blank(s, i++, output);
                }
            }
            else if (c == '/' && At(s, i + 1) == '*')
            {
                var end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? s.Length : end + 2;
                while (i < end)
                {
                    Blank(s, i++, output);
                }
            }
            else if (c == '\'')
            {
                Blank(s, i++, output);
                while (i < s.Length && s[i] != '\'' && s[i] != '\n')
                {
                    // An escape takes two characters in one pass, so the escaped quote in '\''
                    // does not end the literal.
                    if (s[i] == '\\')
                    {
                        Blank(s, i++, output);
                    }

                    if (i < s.Length)
                    {
                        Blank(s, i++, output);
                    }
                }

                if (i < s.Length)
                {
                    Blank(s, i++, output);
                }
            }
            else if (StringStart(s, i) is { } start)
            {
                Literal(s, ref i, output, start);
            }
            else if (stopAtBrace && c == '{')
            {
                depth++;
                output.Append(s[i++]);
            }
            else if (stopAtBrace && c == '}')
            {
                if (depth == 0)
                {
                    // The closing brace is left unread, for Literal to blank.
                    return;
                }

                depth--;
                output.Append(s[i++]);
            }
            else
            {
                output.Append(s[i++]);
            }
        }
    }

    /// <summary>
    /// Quotes is 1 for an ordinary literal and the length of the run for a raw one; Dollars is how
    /// many braces open a hole. $$""" gives PrefixLength 2, Quotes 3 and Dollars 2.
    /// </summary>
    private readonly record struct Start(int PrefixLength, bool Interpolated, bool Verbatim, int Quotes, int Dollars);

    // Recognises "…", @"…", $"…", $@"…", @$"…" and raw literals ("""…""", $$"""…""").
    private static Start? StringStart(string s, int i)
    {
        var j = i;
        var dollars = 0;
        var verbatim = false;
        while (j < s.Length && (s[j] == '$' || s[j] == '@'))
        {
            if (s[j] == '$')
            {
                dollars++;
            }
            else
            {
                verbatim = true;
            }

            j++;
        }

        if (At(s, j) != '"' || (j > i && i > 0 && IsWordChar(s[i - 1])))
        {
            return null;
        }

        var quotes = 0;
        while (At(s, j + quotes) == '"')
        {
            quotes++;
        }

        // Two quotes alone are an empty literal, three or more open a raw one.
        quotes = quotes >= 3 ? quotes : 1;
        return new Start(j - i, dollars > 0, verbatim, quotes, Math.Max(dollars, 1));
    }

    private static void Literal(string s, ref int i, StringBuilder output, Start start)
    {
        var open = start.PrefixLength + start.Quotes;
        for (var k = 0; k < open; k++)
        {
            Blank(s, i++, output);
        }

        var raw = start.Quotes >= 3;
        while (i < s.Length)
        {
            var c = s[i];
            // A run of quotes shorter than the opening one is text in a raw literal.
            if (raw && c == '"' && Repeats(s, i, '"') >= start.Quotes)
            {
                for (var k = 0; k < start.Quotes; k++)
                {
                    Blank(s, i++, output);
                }

                return;
            }

            if (!raw && c == '"')
            {
                if (start.Verbatim && At(s, i + 1) == '"')
                {
                    Blank(s, i++, output);
                    Blank(s, i++, output);
                    continue;
                }

                Blank(s, i++, output);
                return;
            }

            // Backslashes escape in ordinary literals alone; in verbatim and raw ones they are
            // text.
            if (!raw && !start.Verbatim && c == '\\')
            {
                Blank(s, i++, output);
                if (i < s.Length)
                {
                    Blank(s, i++, output);
                }

                continue;
            }

            if (start.Interpolated && c == '{')
            {
                // In $"{{{x}" the run is 3: two are blanked as a literal brace, then the next pass
                // finds 1 and opens the hole.
                var braces = Repeats(s, i, '{');
                if (!raw && braces >= 2)
                {
                    // "{{" is a literal brace in an ordinary interpolated string.
                    Blank(s, i++, output);
                    Blank(s, i++, output);
                    continue;
                }

                // With $$ a single { is text and {{ opens a hole.
                if (braces >= start.Dollars)
                {
                    for (var k = 0; k < braces; k++)
                    {
                        Blank(s, i++, output);
                    }

                    // Code stops on the closing brace, and the next passes of this loop blank it,
                    // and further ones behind it, as text.
                    Code(s, ref i, output, stopAtBrace: true);
                    continue;
                }
            }

            Blank(s, i++, output);
        }
    }

    private static int Repeats(string s, int i, char c)
    {
        var n = 0;
        // Stops at the end of the source because At gives '\0' there, so c must not be '\0'
        // itself.
        while (At(s, i + n) == c)
        {
            n++;
        }

        return n;
    }

    /// <summary>
    /// Checks the upper bound alone, so the index must not be negative.
    /// </summary>
    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    /// <summary>
    /// Keeps both \r and \n, so either style of line break survives inside comments and literals.
    /// </summary>
    private static void Blank(string s, int i, StringBuilder output) => output.Append(s[i] is '\n' or '\r' ? s[i] : ' ');
}
