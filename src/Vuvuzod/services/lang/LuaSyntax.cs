using System.Text;

namespace Vuvuzod.Services;

/// <summary>What a written Lua file needs of Lua 5.1's syntax: names, and texts inside single quotes.</summary>
public static class LuaSyntax
{
    private static readonly HashSet<string> s_keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "if", "in", "local", "nil", "not", "or",
        "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>Whether <paramref name="name"/> can name a Lua local: ASCII letters, digits and "_", not starting with a digit, no keyword.</summary>
    public static bool IsIdentifier(string? name)
    {
        if (string.IsNullOrEmpty(name) || s_keywords.Contains(name)) return false;
        if (!(char.IsAsciiLetter(name[0]) || name[0] == '_')) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    /// <summary>
    /// A text as it goes between single quotes so that the string stays valid Lua: a quote and a line break
    /// are escaped; an escape sequence the text already carries (\n, \', \\, \65) is kept, so it keeps its
    /// meaning; a backslash that would escape the closing quote or a line break, or begin a number escape
    /// above 255, is written as an escaped backslash.
    /// </summary>
    public static string EscapeForQuotedString(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var sb = new StringBuilder(text.Length + 8);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\':
                    if (i + 1 >= text.Length || text[i + 1] is '\n' or '\r')
                    {
                        sb.Append(@"\\");
                        break;
                    }
                    char next = text[i + 1];
                    if (char.IsAsciiDigit(next))
                    {
                        int n = 0, value = 0;
                        while (n < 3 && i + 1 + n < text.Length && char.IsAsciiDigit(text[i + 1 + n])) value = value * 10 + (text[i + 1 + n++] - '0');
                        if (value > 255) { sb.Append(@"\\"); break; }
                        sb.Append('\\').Append(text, i + 1, n);
                        i += n;
                        break;
                    }
                    sb.Append('\\').Append(next);
                    i++;
                    break;
                case '\'': sb.Append(@"\'"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\0': sb.Append(@"\000"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }
}
