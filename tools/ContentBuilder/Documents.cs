/*
 * Turns the marked-up texts of the documents folder into complete HTML pages and synchronises an
 * output folder with them. Render reads the sources and returns pages by file name, and Write then
 * puts that dictionary on disk. RenderOne handles the line structure of one document and passes
 * running text to Inline for emphasis and links. Mistakes in a document are collected in the
 * BuildResult with the document's display path, and rendering carries on, so one run can report
 * several.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace ContentBuilder;

/// <summary>
/// The documents shipped with the game (licence, privacy notice, third-party notices, about
/// page): small marked-up texts in content/documents, turned into standalone HTML pages in
/// StreamingAssets/Documents, which the settings open in the desktop's browser.
/// <code>
/// # Title / ## Section          headings (a section gets an id made from its words)
/// - item                        list items
/// @include folder/file.txt      a file of content/, verbatim (licence texts)
/// **bold**, `code`, [text](other.html#section)   inline; links only to other documents
/// </code>
/// Blank lines separate paragraphs.
/// </summary>
public static partial class Documents
{
    public const string Folder = "documents";
    public const string OutFolder = "Documents";
    private const string Source = ".md";

    /// <summary>Renders every document; null when the content has no documents folder.</summary>
    public static Dictionary<string, string>? Render(string contentDir, BuildResult result)
    {
        var dir = Path.Combine(contentDir, Folder);
        if (!Directory.Exists(dir)) return null;
        // Ordinal sorting keeps the order of pages and errors independent of the file system and
        // culture.
        var sources = Directory.GetFiles(dir, "*" + Source).Order(StringComparer.Ordinal).ToList();
        // The page names are gathered before anything is rendered, so a document can link to one
        // that comes later in the order.
        var names = sources.Select(s => Path.GetFileNameWithoutExtension(s) + ".html").ToHashSet(StringComparer.Ordinal);
        var pages = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in sources)
        {
            var display = "content/" + Folder + "/" + Path.GetFileName(s);
            pages[Path.GetFileNameWithoutExtension(s) + ".html"] = RenderOne(contentDir, display, File.ReadAllLines(s), names, result);
        }
        return pages;
    }

    /// <summary>Writes the pages that changed and removes pages whose source is gone.</summary>
    public static void Write(Dictionary<string, string> pages, string outDir)
    {
        Directory.CreateDirectory(outDir);
        // The output folder belongs to this method: a file directly in it whose name is not a key
        // of pages is deleted, whoever put it there.
        foreach (var stale in Directory.GetFiles(outDir))
            if (!pages.ContainsKey(Path.GetFileName(stale))) File.Delete(stale);
        foreach (var (name, html) in pages)
        {
            var path = Path.Combine(outDir, name);
            var bytes = Encoding.UTF8.GetBytes(html);
            // Skipping identical content leaves the file's timestamp alone.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>
    /// Walks the lines once with two pieces of open state, the pending paragraph and the open list.
    /// Each block must close what it cannot continue before appending its own HTML, or the tags
    /// would nest wrongly.
    /// </summary>
    private static string RenderOne(string contentDir, string display, string[] lines, HashSet<string> documents, BuildResult result)
    {
        var body = new StringBuilder();
        var paragraph = new List<string>();
        var inList = false;
        string? title = null;

        // Source lines of a paragraph are joined before Inline runs, so bold text or a link may
        // span a line break.
        void EndParagraph()
        {
            if (paragraph.Count == 0) return;
            body.Append("<p>").Append(Inline(string.Join(' ', paragraph), display, documents, result)).Append("</p>\n");
            paragraph.Clear();
        }
        void EndList()
        {
            if (!inList) return;
            body.Append("</ul>\n");
            inList = false;
        }

        for (var i = 0; i < lines.Length; i++)
        {
            // Only the end is trimmed, because block markers count only at the very start of a
            // line.
            var line = lines[i].TrimEnd();
            if (line.Length == 0)
            {
                EndParagraph();
                EndList();
            }
            else if (line.StartsWith("## ", StringComparison.Ordinal) || line.StartsWith("# ", StringComparison.Ordinal))
            {
                EndParagraph();
                EndList();
                // For "## Section" the second character is '#', giving level 2 and text from index
                // 3. For "# Title" it is a space, giving level 1 and text from index 2.
                var level = line[1] == '#' ? 2 : 1;
                var text = line[(level + 1)..].Trim();
                // The first level 1 heading names the page. Later ones are still rendered as
                // headings.
                if (level == 1) title ??= text;
                body.Append("<h").Append(level).Append(" id=\"").Append(SectionId(text)).Append("\">")
                    .Append(Inline(text, display, documents, result)).Append("</h").Append(level).Append(">\n");
            }
            else if (line.StartsWith("@include ", StringComparison.Ordinal))
            {
                EndParagraph();
                EndList();
                var rel = line["@include ".Length..].Trim();
                var full = Path.GetFullPath(Path.Combine(contentDir, rel));
                // GetFullPath resolves any ".." first, so "../notes.txt" no longer starts with the
                // content folder and is reported. The comparison is textual, so contentDir must be
                // a full path without a trailing separator.
                if (!full.StartsWith(contentDir + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
                {
                    result.Errors.Add(new ContentError(display, $"line {i + 1}: included file '{rel}' is not a file of content/"));
                    continue;
                }
                body.Append("<pre>").Append(WebUtility.HtmlEncode(File.ReadAllText(full).TrimEnd())).Append("</pre>\n");
            }
            else if (line.StartsWith("- ", StringComparison.Ordinal))
            {
                EndParagraph();
                if (!inList) body.Append("<ul>\n");
                inList = true;
                // Indented lines that follow continue the item.
                var item = new StringBuilder(line[2..].Trim());
                // Continuation lines need two leading spaces and some text. Advancing i here
                // consumes them, so the outer loop does not see them again as paragraphs.
                while (i + 1 < lines.Length && lines[i + 1].StartsWith("  ", StringComparison.Ordinal) && lines[i + 1].Trim().Length > 0)
                    item.Append(' ').Append(lines[++i].Trim());
                body.Append("<li>").Append(Inline(item.ToString(), display, documents, result)).Append("</li>\n");
            }
            else
            {
                // An unindented plain line after an item ends the list and starts a paragraph.
                EndList();
                paragraph.Add(line.Trim());
            }
        }
        // The last block may have no blank line after it, so whatever is still open is closed
        // here.
        EndParagraph();
        EndList();
        if (title == null) result.Errors.Add(new ContentError(display, "a document needs a '# Title' line"));

        return "<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n<title>"
            + WebUtility.HtmlEncode(title ?? "")
            + "</title>\n<style>body{font-family:sans-serif;max-width:46em;margin:2em auto;padding:0 1em;line-height:1.5;color:#223}"
            + "pre{white-space:pre-wrap;background:#f4f4f0;padding:1em;font-size:0.85em}code{background:#f4f4f0}</style>\n</head>\n<body>\n"
            + body + "</body>\n</html>\n";
    }

    /// <summary>"Third-party software" gives "third-party-software".</summary>
    public static string SectionId(string heading) =>
        NonWord().Replace(heading.ToLowerInvariant(), "-").Trim('-');

    /// <summary>
    /// Encoding comes first, so the tags added afterwards are not escaped and markup typed in a
    /// source shows as text. The patterns therefore run on encoded text.
    /// </summary>
    private static string Inline(string text, string display, HashSet<string> documents, BuildResult result)
    {
        var html = WebUtility.HtmlEncode(text);
        html = Code().Replace(html, "<code>$1</code>");
        html = Bold().Replace(html, "<strong>$1</strong>");
        return Link().Replace(html, m =>
        {
            // The target was encoded with the rest of the text, so it is decoded for the lookup
            // and encoded again for the attribute.
            var target = WebUtility.HtmlDecode(m.Groups[2].Value);
            // "about.html#credits" is looked up as "about.html". A bare "#credits" gives an empty
            // page name and is reported, so a link within a page must name that page.
            var page = target.Split('#')[0];
            if (!documents.Contains(page))
                result.Errors.Add(new ContentError(display, $"link '{target}' is not another document (only links between the shipped documents are allowed)"));
            return "<a href=\"" + WebUtility.HtmlEncode(target) + "\">" + m.Groups[1].Value + "</a>";
        });
    }

    /// <summary>
    /// Applied to lower-cased text. The plus makes a run one hyphen, so "Licence &amp; notices"
    /// gives "licence-notices".
    /// </summary>
    [GeneratedRegex("[^a-z0-9]+")]
    private static partial Regex NonWord();

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Code();

    /// <summary>
    /// The lazy match ends at the nearest closing pair, so "**a** and **b**" gives two bold spans.
    /// </summary>
    [GeneratedRegex(@"\*\*(.+?)\*\*")]
    private static partial Regex Bold();

    [GeneratedRegex(@"\[([^\]]+)\]\(([^)\s]+)\)")]
    private static partial Regex Link();
}
