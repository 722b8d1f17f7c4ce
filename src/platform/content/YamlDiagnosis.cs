using System.Text.RegularExpressions;
using YamlDotNet.Core;

namespace Platform.Content;

using Platform.Storage;

/// <summary>
/// Finds the line and a plain description of a YAML syntax error when the parser cannot say
/// where it is: a tab used for indentation, an alias whose anchor is missing, a '[' or '{' that
/// is never closed. Anything else keeps the parser's own position and message.
/// </summary>
internal static partial class YamlDiagnosis
{
    public static (int line, string what) Find(string text, Exception e)
    {
        var lines = text.Split('\n');
        if (e is AnchorNotFoundException)
        {
            var m = AliasPattern().Match(e.Message);
            if (m.Success)
            {
                var alias = "*" + m.Groups[1].Value;
                for (int i = 0; i < lines.Length; i++)
                    if (StripComment(lines[i]).Contains(alias, StringComparison.Ordinal))
                        return (i + 1, $"the alias '{alias}' names no anchor '&{m.Groups[1].Value}' defined before it");
            }
        }
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i];
            int k = 0;
            while (k < l.Length && (l[k] == ' ' || l[k] == '\t')) k++;
            if (l.AsSpan(0, k).Contains('\t') && k < l.Length && l[k] != '#')
                return (i + 1, "a tab in the indentation (indent with spaces)");
        }
        if (UnclosedBracket(lines) is { } open)
            return (open.line, $"a '{open.bracket}' that is never closed (expected '{(open.bracket == '[' ? ']' : '}')}')");
        int at = e is YamlException y ? (int)y.Start.Line : 0;
        return (at, e is YamlException ? e.InnerException?.Message ?? e.Message : "the file's structure is broken");
    }

    /// <summary>The first flow bracket, outside quotes and comments, with no partner by the end of its value.</summary>
    static (int line, char bracket)? UnclosedBracket(string[] lines)
    {
        var stack = new Stack<(int line, char bracket)>();
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i];
            // A new key at the indentation where the open value started ends that value.
            char quote = '\0';
            for (int k = 0; k < l.Length; k++)
            {
                char c = l[k];
                if (quote != '\0')
                {
                    if (c == quote) quote = '\0';
                    continue;
                }
                if (c == '#' && (k == 0 || l[k - 1] == ' ')) break;
                if ((c == '"' || c == '\'') && (k == 0 || " [{,:".Contains(l[k - 1]))) quote = c;
                else if (c == '[' || c == '{') stack.Push((i + 1, c));
                else if ((c == ']' || c == '}') && stack.Count > 0) stack.Pop();
            }
        }
        if (stack.Count == 0) return null;
        (int line, char bracket) first = default;
        foreach (var s in stack) first = s;
        return first;
    }

    static string StripComment(string l)
    {
        int h = l.IndexOf(" #", StringComparison.Ordinal);
        return h < 0 ? l : l[..h];
    }

    [GeneratedRegex("anchor '([^']+)'")]
    private static partial Regex AliasPattern();
}
