using System.Buffers;
using System.Text;

namespace HouseCrew.Engine;

/// <summary>Text from a damaged file made fit for one log line: control characters and the like shown as escapes.</summary>
public static class Printable
{
    static readonly SearchValues<char> Unsafe = SearchValues.Create(Build());

    static string Build()
    {
        var b = new StringBuilder();
        for (char c = '\0'; c < ' '; c++) b.Append(c);
        for (char c = '\u007F'; c <= '\u009F'; c++) b.Append(c);
        // line breaks and the marks that turn text around
        b.Append("\u2028\u2029\u200E\u200F\u202A\u202B\u202C\u202D\u202E\u2066\u2067\u2068\u2069\uFEFF");
        for (char c = '\uD800'; c <= '\uDFFF'; c++) b.Append(c);
        return b.ToString();
    }

    /// <summary>The text itself when it is printable (no copy), else with each such character as \xNN or \uNNNN.</summary>
    public static string Escape(string text)
    {
        int i = text.AsSpan().IndexOfAny(Unsafe);
        if (i < 0) return text;
        var b = new StringBuilder(text.Length + 16);
        b.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            // a surrogate pair is a real character; only a lone half is damage
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { b.Append(c).Append(text[++i]); continue; }
            if (c == '\t') b.Append("\\t");
            else if (c == '\n') b.Append("\\n");
            else if (c == '\r') b.Append("\\r");
            else if (Unsafe.Contains(c)) b.Append(c <= '\u00FF' ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
            else b.Append(c);
        }
        return b.ToString();
    }
}
