using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>
/// Turns an XML documentation summary into the plain lines a script editor shows: references become
/// their short names in backticks, paragraphs become lines, whitespace is folded.
/// </summary>
internal static class DocText
{
    /// <summary>The summary of one member's documentation XML (a "member" element), or null when it has none.</summary>
    public static string? Summary(string? memberXml)
    {
        if (string.IsNullOrWhiteSpace(memberXml)) return null;
        try
        {
            var member = XElement.Parse(memberXml!, LoadOptions.PreserveWhitespace);
            return Summary(member);
        }
        catch (XmlException)
        {
            // Malformed documentation is the compiler's to report; the stub just goes without it.
            return null;
        }
    }

    public static string? Summary(XElement member)
    {
        var summary = member.Element("summary");
        if (summary is null) return null;
        var text = new StringBuilder();
        Render(summary, text);
        return Fold(text.ToString());
    }

    /// <summary>Folds whitespace within lines and drops empty ones; null when nothing is left.</summary>
    public static string? Fold(string text)
    {
        var lines = text.Split('\n')
            .Select(line => string.Join(" ", line.Split(new[] { ' ', '\t', '\r' }, System.StringSplitOptions.RemoveEmptyEntries)))
            .Where(line => line.Length > 0)
            .ToList();
        return lines.Count == 0 ? null : string.Join("\n", lines);
    }

    /// <summary>
    /// The summaries of the wanted members of a documentation file ("doc/members/member"), by
    /// documentation id. Only those members are built; a malformed file gives what was read before the fault.
    /// </summary>
    public static Dictionary<string, string> Find(string xml, ICollection<string> ids)
    {
        var found = new Dictionary<string, string>(System.StringComparer.Ordinal);
        if (ids.Count == 0) return found;
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, IgnoreComments = true, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new System.IO.StringReader(xml), settings);
            reader.MoveToContent();
            while (!reader.EOF)
            {
                if (reader.NodeType == XmlNodeType.Element && reader.LocalName == "member" && reader.GetAttribute("name") is { } id && ids.Contains(id))
                {
                    // Reading the element moves past it, onto whatever follows, which may itself be wanted.
                    var summary = Summary((XElement)XNode.ReadFrom(reader));
                    if (summary is not null) found[id] = summary;
                    continue;
                }

                reader.Read();
            }
        }
        catch (XmlException)
        {
            // What was read before the fault stands; the rest of the stubs go without descriptions.
        }

        return found;
    }

    private static void Render(XElement element, StringBuilder text)
    {
        foreach (var node in element.Nodes())
        {
            switch (node)
            {
                case XText plain:
                    text.Append(plain.Value.Replace('\n', ' '));
                    break;
                case XElement { Name.LocalName: "para" or "br" } paragraph:
                    text.Append('\n');
                    Render(paragraph, text);
                    text.Append('\n');
                    break;
                case XElement { Name.LocalName: "see" or "seealso" } see:
                    var reference = (string?)see.Attribute("langword") ?? ShortName((string?)see.Attribute("cref") ?? (string?)see.Attribute("href"));
                    text.Append(see.IsEmpty || see.Value.Length == 0 ? Code(reference == "null" ? "nil" : reference) : see.Value);
                    break;
                case XElement { Name.LocalName: "paramref" or "typeparamref" } parameter:
                    text.Append(Code((string?)parameter.Attribute("name") ?? string.Empty));
                    break;
                case XElement { Name.LocalName: "c" } code:
                    text.Append(Code(code.Value));
                    break;
                case XElement other:
                    Render(other, text);
                    break;
            }
        }
    }

    /// <summary>"M:Tarnvale.Engine.Core.SceneObject.Find(System.String)" reads as "SceneObject.Find".</summary>
    private static string ShortName(string? cref)
    {
        if (string.IsNullOrEmpty(cref)) return string.Empty;
        var name = cref!.Length > 2 && cref[1] == ':' ? cref.Substring(2) : cref;
        var parameters = name.IndexOf('(');
        if (parameters >= 0) name = name.Substring(0, parameters);
        var generic = name.IndexOfAny(new[] { '`', '{' });
        if (generic >= 0) name = name.Substring(0, generic);
        var parts = name.Split('.');
        var isMember = cref.Length > 2 && cref[1] == ':' && cref[0] != 'T' && cref[0] != 'N';
        var last = parts[parts.Length - 1] == "#ctor" ? "New" : parts[parts.Length - 1];
        return isMember && parts.Length >= 2 ? parts[parts.Length - 2] + "." + last : last;
    }

    public static string Code(string text) => text.Length == 0 ? text : "`" + text + "`";
}
