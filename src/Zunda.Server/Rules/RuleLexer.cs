/*
 * Turns the source of a rule expression into a flat token list in one pass from left to right.
 * Split picks a branch by the first character; each branch, or the helper it hands the index to by
 * reference, leaves the index just past what it consumed. Patterns are compiled here, so a bad one
 * raises RuleLoadException while rules load and not while a request is judged.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Zunda.Server.Rules;

internal enum TokenKind { Name, Number, Text, Pattern, Symbol, End }

/// <summary>
/// At is the offset of the token's first character. Number and Pattern carry meaning only for their
/// own kinds, so check Kind first: a Name also has Number 0.
/// </summary>
internal readonly record struct RuleToken(TokenKind Kind, string Text, int At, double Number = 0, Regex? Pattern = null);

/// <summary>Splits a rule expression into tokens. A "/" always opens a pattern: the language has no division.</summary>
internal static class RuleLexer
{
    /// <summary>
    /// Order matters, since the first match wins: a symbol must stand before its own prefixes. With
    /// "==" ahead of "===", the source "===" would leave a lone "=", which is refused.
    /// </summary>
    private static readonly string[] Symbols = ["===", "!==", "==", "!=", "<=", ">=", "&&", "||", "<", ">", "!", "+", "-", "(", ")", "[", "]", ",", "."];

    public static List<RuleToken> Split(string source)
    {
        var tokens = new List<RuleToken>();
        var i = 0;
        while (true)
        {
            while (i < source.Length && char.IsWhiteSpace(source[i])) i++;
            if (i >= source.Length) break;
            var c = source[i];
            var start = i;
            // Words such as true or null come out as plain names too, and "$" lets a bound key
            // like $id be one token.
            if (char.IsLetter(c) || c is '_' or '$')
            {
                i++;
                while (i < source.Length && (char.IsLetterOrDigit(source[i]) || source[i] is '_' or '$')) i++;
                tokens.Add(new(TokenKind.Name, source[start..i], start));
            }
            else if (char.IsAsciiDigit(c))
            {
                while (i < source.Length && (char.IsAsciiDigit(source[i]) || source[i] == '.')) i++;
                // Digits and dots are gathered greedily and judged as a whole, so 1.2.3 is refused
                // instead of split. Signs and exponents are not part of a number: -5 is a symbol
                // and a number.
                var text = source[start..i];
                if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number))
                    throw new RuleLoadException($"bad number \"{text}\" at {start}");
                tokens.Add(new(TokenKind.Number, text, start, number));
            }
            else if (c is '\'' or '"')
            {
                tokens.Add(new(TokenKind.Text, ReadQuoted(source, ref i), start));
            }
            else if (c == '/')
            {
                tokens.Add(ReadPattern(source, ref i));
            }
            else
            {
                // Near the end of the source the comparison sees fewer characters, so a longer
                // symbol just fails to match.
                var symbol = Symbols.FirstOrDefault(s => string.CompareOrdinal(source, i, s, 0, s.Length) == 0)
                    ?? throw new RuleLoadException($"unexpected '{c}' at {i}");
                i += symbol.Length;
                tokens.Add(new(TokenKind.Symbol, symbol, start));
            }
        }
        // The closing End token marks where the source stops, at the offset just past its last
        // character.
        tokens.Add(new(TokenKind.End, "", source.Length));
        return tokens;
    }

    /// <summary>
    /// Expects i on the opening quote and leaves it after the closing one. The other kind of quote
    /// is ordinary text inside.
    /// </summary>
    private static string ReadQuoted(string source, ref int i)
    {
        var quote = source[i++];
        var text = new StringBuilder();
        while (true)
        {
            if (i >= source.Length) throw new RuleLoadException("unterminated text");
            var c = source[i++];
            if (c == quote) return text.ToString();
            if (c != '\\') { text.Append(c); continue; }
            if (i >= source.Length) throw new RuleLoadException("unterminated text");
            var escaped = source[i++];
            // Only n and t have a special meaning; any other escaped character stands for itself,
            // which covers quotes and the backslash.
            text.Append(escaped switch { 'n' => '\n', 't' => '\t', _ => escaped });
        }
    }

    private static RuleToken ReadPattern(string source, ref int i)
    {
        var start = i++;
        var body = new StringBuilder();
        while (true)
        {
            if (i >= source.Length) throw new RuleLoadException($"unterminated pattern at {start}");
            var c = source[i++];
            if (c == '/') break;
            body.Append(c);
            // Both characters are kept for the regex, and the second is not tested as a
            // terminator: /a\/b/ has the body a\/b. A slash inside brackets needs the backslash
            // too.
            if (c == '\\' && i < source.Length) body.Append(source[i++]);
        }
        // Linear-time matching: no pattern can make a key cost more than a pass over it, so the time-out is only a
        // backstop, generous enough that a busy machine never turns a good write into a refusal.
        var options = RegexOptions.CultureInvariant | RegexOptions.NonBacktracking;
        while (i < source.Length && char.IsLetter(source[i]))
        {
            options |= source[i] switch
            {
                'i' => RegexOptions.IgnoreCase,
                _ => throw new RuleLoadException($"unknown pattern flag '{source[i]}' at {i}"),
            };
            i++;
        }
        try
        {
            var regex = new Regex(body.ToString(), options, TimeSpan.FromMilliseconds(250));
            // Text holds the body without slashes or flags; the flags live on only in the compiled
            // regex.
            return new(TokenKind.Pattern, body.ToString(), start, Pattern: regex);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { throw new RuleLoadException($"bad pattern at {start}: {e.Message}"); }
    }
}
