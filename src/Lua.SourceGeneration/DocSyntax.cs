/*
 * Finds the documentation comment in front of a symbol's declaration and turns its summary element
 * into plain text. Summary picks the declaration and the element, Render walks the XML nodes
 * recursively into a StringBuilder, and Reference turns reference tags into backticked names.
 * Newlines put in that buffer mark paragraph breaks, at which DocText.Fold splits the text before
 * it folds the spaces, giving null when nothing is left.
 */
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>
/// Reads a source member's summary from its documentation comment as the parser left it. Asking the
/// compiler for the comment's XML binds every reference in it, which on every edit would cost more than
/// the rest of the model; the references are written as the source spells them instead.
/// </summary>
internal static class DocSyntax
{
    /// <summary>The summary of a symbol declared in source; null when it has no comment or no summary.</summary>
    public static string? Summary(ISymbol symbol, CancellationToken cancellation)
    {
        // A partial type has several declarations; the first one with a documentation comment
        // decides, and the search ends there even if that comment has no summary.
        foreach (var reference in symbol.DeclaringSyntaxReferences)
        {
            var node = reference.GetSyntax(cancellation);
            // A field's syntax is only its declarator, while the comment sits before the whole
            // declaration two levels up, so in "int a, b;" both names share one comment.
            var owner = node is VariableDeclaratorSyntax ? node.Parent?.Parent : node;
            if (owner is null) continue;
            // When several documentation comments precede the declaration, the last one, nearest
            // to it, counts.
            var comment = owner.GetLeadingTrivia()
                .Where(t => t.IsKind(SyntaxKind.SingleLineDocumentationCommentTrivia) || t.IsKind(SyntaxKind.MultiLineDocumentationCommentTrivia))
                .Select(t => t.GetStructure())
                .OfType<DocumentationCommentTriviaSyntax>()
                .LastOrDefault();
            if (comment is null) continue;
            var summary = comment.Content.OfType<XmlElementSyntax>().FirstOrDefault(e => e.StartTag.Name.LocalName.Text == "summary");
            if (summary is null) return null;
            var text = new StringBuilder();
            Render(summary.Content, text);
            return DocText.Fold(text.ToString());
        }

        return null;
    }

    private static void Render(SyntaxList<XmlNodeSyntax> nodes, StringBuilder text)
    {
        foreach (var node in nodes)
        {
            switch (node)
            {
                case XmlTextSyntax plain:
                    // A line break in the source becomes a space here, so a sentence wrapped over
                    // two comment lines stays on one line.
                    foreach (var token in plain.TextTokens) text.Append(token.IsKind(SyntaxKind.XmlTextLiteralNewLineToken) ? " " : token.ValueText);
                    break;
                case XmlEmptyElementSyntax empty:
                    text.Append(Reference(empty.Name.LocalName.Text, empty.Attributes));
                    break;
                case XmlElementSyntax element when element.StartTag.Name.LocalName.Text is "para" or "br":
                    text.Append('\n');
                    Render(element.Content, text);
                    text.Append('\n');
                    break;
                case XmlElementSyntax element when element.StartTag.Name.LocalName.Text == "c":
                    // Rendered into its own buffer so the content can be trimmed before the
                    // backticks go round it.
                    var code = new StringBuilder();
                    Render(element.Content, code);
                    text.Append(DocText.Code(code.ToString().Trim()));
                    break;
                // A see tag written as an open and close pair with nothing between has no text of
                // its own, so its attributes supply the name; when it has content, the next case
                // keeps that text instead.
                case XmlElementSyntax element when element.Content.Count == 0:
                    text.Append(Reference(element.StartTag.Name.LocalName.Text, element.StartTag.Attributes));
                    break;
                case XmlElementSyntax element:
                    Render(element.Content, text);
                    break;
                case XmlCDataSectionSyntax data:
                    foreach (var token in data.TextTokens) text.Append(token.ValueText);
                    break;
            }
        }
    }

    private static string Reference(string tag, SyntaxList<XmlAttributeSyntax> attributes)
    {
        // Other tags give no text; among the attributes, the first cref, name or langword in
        // source order wins.
        if (tag is not ("see" or "seealso" or "paramref" or "typeparamref")) return string.Empty;
        foreach (var attribute in attributes)
        {
            switch (attribute)
            {
                case XmlCrefAttributeSyntax cref:
                    return DocText.Code(ShortName(cref.Cref.ToString()));
                case XmlNameAttributeSyntax name:
                    return DocText.Code(name.Identifier.Identifier.ValueText);
                case XmlTextAttributeSyntax { Name.LocalName.Text: "langword" } word:
                    var value = string.Concat(word.TextTokens.Select(t => t.ValueText));
                    // Lua spells null as nil; other keywords, such as true, are kept as written.
                    return DocText.Code(value == "null" ? "nil" : value);
            }
        }

        return string.Empty;
    }

    /// <summary>"SceneObject.AddComponent{T}()" reads as "SceneObject.AddComponent".</summary>
    private static string ShortName(string cref)
    {
        var end = cref.IndexOfAny(new[] { '(', '{', '<' });
        return end >= 0 ? cref.Substring(0, end) : cref;
    }
}
