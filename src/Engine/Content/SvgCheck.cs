using System.Xml;

namespace HouseCrew.Engine;

/// <summary>
/// What an SVG of the game's art may be, checked before any SVG library sees it: a well-formed
/// `&lt;svg&gt;` document of bounded size, nesting and element count, with no document type (entities)
/// and no reference to anything outside itself (a PNG or JPEG carried inside as base64 is its own). Our art is ours: a link, an image or a style that
/// reaches a file, a device or the network is refused, as is nesting that would overflow a
/// recursive parser's stack. The checker and the renderer both use it.
/// </summary>
public static class SvgCheck
{
    /// <summary>The largest shipped SVG is under 100 KB.</summary>
    public const long MaxBytes = 2L * 1024 * 1024;
    /// <summary>Shipped art nests at most 5 deep.</summary>
    public const int MaxDepth = 64;
    /// <summary>Shipped art has at most about 750 elements in a file.</summary>
    public const int MaxElements = 20_000;

    /// <summary>The first thing wrong (its line, 0 for the file as a whole, and what), or null when the SVG may be drawn.</summary>
    public static (int line, string message)? Problem(byte[] bytes)
    {
        if (bytes.Length > MaxBytes) return (0, $"it is {RegularFile.Size(bytes.Length)}; an SVG may be at most {RegularFile.Size(MaxBytes)}");
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            MaxCharactersFromEntities = 0,
        };
        int elements = 0;
        bool root = true;
        using var reader = XmlReader.Create(new MemoryStream(bytes, false), settings);
        var info = (IXmlLineInfo)reader;
        try
        {
            while (reader.Read())
            {
                int line = info.LineNumber;
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                        if (root && reader.LocalName != "svg") return (line, $"the document is <{Printable.Escape(reader.Name)}>, not <svg>");
                        root = false;
                        if (++elements > MaxElements) return (line, $"more than {MaxElements} elements");
                        if (reader.Depth >= MaxDepth) return (line, $"elements are nested deeper than {MaxDepth} levels");
                        if (reader.HasAttributes)
                        {
                            while (reader.MoveToNextAttribute())
                                if (Outside(reader.LocalName, reader.Value) is { } why) return (line, why);
                            reader.MoveToElement();
                        }
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA:
                        // a <style> sheet may import or point at files too
                        if (StyleOutside(reader.Value) is { } style) return (line, style);
                        break;
                }
            }
        }
        catch (XmlException e) { return (e.LineNumber > 0 ? e.LineNumber : DoctypeLine(bytes), Printable.Escape(WithoutPlace(e.Message))); }
        return root ? (0, "no <svg> element") : null;
    }

    /// <summary>Why an attribute reaches outside the file, or null: links name an element of the file itself (#id).</summary>
    static string? Outside(string name, string value)
    {
        if (name == "href" && !value.TrimStart().StartsWith('#') && !EmbeddedPicture(value))
            return $"href '{Short(value)}' reaches outside the file: art may only refer to its own elements (#id)";
        return StyleOutside(value);
    }

    /// <summary>A PNG or JPEG carried inside the file as base64 (the corner's level pictures): it reaches nothing outside.</summary>
    static bool EmbeddedPicture(string value)
    {
        var v = value.AsSpan().Trim();
        int comma = v.IndexOf(',');
        if (comma < 0) return false;
        var head = v[..comma];
        if (!head.Equals("data:image/png;base64", StringComparison.OrdinalIgnoreCase) && !head.Equals("data:image/jpeg;base64", StringComparison.OrdinalIgnoreCase))
            return false;
        foreach (char c in v[(comma + 1)..])
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=')) return false;
        return true;
    }

    static string? StyleOutside(string text)
    {
        if (text.Contains("@import", StringComparison.OrdinalIgnoreCase)) return "a style imports another sheet: art may only refer to its own elements";
        for (int at = text.IndexOf("url(", StringComparison.OrdinalIgnoreCase); at >= 0; at = text.IndexOf("url(", at + 4, StringComparison.OrdinalIgnoreCase))
        {
            var rest = text.AsSpan(at + 4).TrimStart().TrimStart("'\"").TrimStart();
            if (!rest.StartsWith("#"))
            {
                int end = text.IndexOf(')', at);
                return $"'{Short(end > at ? text[at..(end + 1)] : text[at..])}' reaches outside the file: art may only refer to its own elements (#id)";
            }
        }
        return null;
    }

    // the reader names no line when it refuses a document type: it is where the file declares one
    static int DoctypeLine(byte[] bytes)
    {
        int at = bytes.AsSpan().IndexOf("<!DOCTYPE"u8);
        return at < 0 ? 0 : bytes.AsSpan(0, at).Count((byte)'\n') + 1;
    }

    // the reader's message ends with the line and column, which the problem carries already
    static string WithoutPlace(string message)
    {
        int at = message.LastIndexOf(" Line ", StringComparison.Ordinal);
        return at > 0 && message.EndsWith('.') && message.IndexOf(", position ", at, StringComparison.Ordinal) > 0 ? message[..at] : message;
    }

    static string Short(string s) => Printable.Escape(s.Length > 40 ? s[..40] + "..." : s);
}
