/*
 * Tests the path of the legal and support documents from Markdown source to an installed page the
 * game can open. Some tests read the pages already installed beside the test program and compare
 * them with what ships: packages, fonts and links. Others write small sources into a temporary
 * content folder and run the build or the renderer on them, checking the reported errors and the
 * HTML. The last one checks which links InstalledDocuments turns into file URLs. The notices test
 * also reads the desktop project's dependency file, so that project must be built first in the
 * same configuration.
 */
using System.Text.Json;
using ContentBuilder;
using Tapet.Game.Utils;

namespace Tapet.Tests.Content;

/// <summary>The legal and support documents the content build puts into the install.</summary>
public sealed class ShippedDocumentsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every row of a theory starts with an empty
    /// folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("documents-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Climbs from the output folder until a folder holds the solution file, and throws if it
    /// reaches the drive's root without finding one.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tapet.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Tapet.sln not found above " + AppContext.BaseDirectory);
    }

    private static string Installed(string name) => File.ReadAllText(Path.Combine(InstalledDocuments.Folder, name));

    [Fact]
    public void The_notices_name_every_package_and_font_the_game_ships()
    {
        var notices = Installed("third-party-notices.html");
        // Taken from the test's own output path, so the dependency file read below comes from the
        // matching build.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var deps = Path.Combine(RepoRoot(), "src", "Desktop", "bin", config, "net10.0", "TapetDesktop.deps.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(deps));
        // Library keys have the form name/version, and the type filter leaves out the solution's
        // own projects. An entry "Some.Package/1.2.3" must appear in the notices as "Some.Package
        // 1.2.3", so a version update needs a new notice too.
        var packages = doc.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Value.GetProperty("type").GetString() == "package")
            .Select(l => l.Name.Split('/'))
            .ToList();
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(packages);
        foreach (var p in packages) Assert.Contains($"{p[0]} {p[1]}", notices);

        var fonts = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Fonts"), "*.ttf");
        Assert.NotEmpty(fonts);
        foreach (var f in fonts) Assert.Contains(Path.GetFileName(f), notices);
        // Licence texts are carried whole, not pointed at.
        Assert.Contains("Apache License", notices);
        Assert.Contains("This notice may not be removed or altered", notices);
        Assert.Contains("UNICODE LICENSE V3", notices);
    }

    /// <summary>
    /// The link check reads each href up to a '#', so "about.html#support" is tested as about.html,
    /// and a link that is only an anchor does not match at all.
    /// </summary>
    [Fact]
    public void The_privacy_notice_says_nothing_leaves_the_machine_and_names_what_is_kept()
    {
        var privacy = Installed("privacy.html");
        Assert.Contains("<strong>Nothing the game keeps leaves your computer</strong>", privacy);
        foreach (var kept in new[] { "prefs/", "uid", "analytics.jsonl", "QvAppLog_", "QvCrash_", "outbox/", "TAPET_DATA_DIR" })
            Assert.Contains(kept, privacy);
        // Each page links only to pages that are installed beside it.
        foreach (var page in Directory.GetFiles(InstalledDocuments.Folder, "*.html"))
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(page), "href=\"([^\"#]+)"))
                Assert.True(File.Exists(Path.Combine(InstalledDocuments.Folder, m.Groups[1].Value)), $"{Path.GetFileName(page)} -> {m.Groups[1].Value}");
    }

    [Theory]
    [InlineData("# T\n\n@include ../outside.txt\n", "included file '../outside.txt' is not a file of content/")]
    [InlineData("# T\n\n@include fonts/none.txt\n", "included file 'fonts/none.txt'")]
    [InlineData("# T\n\nSee [it](missing.html).\n", "link 'missing.html' is not another document")]
    [InlineData("# T\n\nSee [it](https://example.com/).\n", "link 'https://example.com/' is not another document")]
    [InlineData("No title here.\n", "a document needs a '# Title' line")]
    public void A_broken_document_fails_the_content_build_naming_the_file(string source, string message)
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "documents"));
        // The file really exists, so the first case fails because the path leaves content/ and not
        // because nothing is there.
        File.WriteAllText(Path.Combine(_root, "outside.txt"), "secret");
        File.WriteAllText(Path.Combine(content, "documents", "page.md"), source);

        // Exactly one error is expected, so a single mistake must not set off further messages.
        var error = Assert.Single(ContentBuild.Run(content, null).Errors);

        Assert.Equal("content/documents/page.md", error.File);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Documents_render_escaped_with_sections_lists_and_included_texts()
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "documents"));
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        File.WriteAllText(Path.Combine(content, "fonts", "L.txt"), "Copyright <A & B>");
        // Packs the hard cases into one page: markup in the title, a list item continued on an
        // indented line, inline code and bold, a link with an anchor, and an included text.
        File.WriteAllText(Path.Combine(content, "documents", "a.md"), "# A <b>\n\n## Third-party software\n\n- one `x`\n  continued\n- **two** [b](b.html#top)\n\n@include fonts/L.txt\n");
        // Must exist although nothing reads its text, since a link to a page that is not among the
        // documents is an error.
        File.WriteAllText(Path.Combine(content, "documents", "b.md"), "# B\n");
        var result = new BuildResult();

        var pages = Documents.Render(content, result)!;

        Assert.Empty(result.Errors);
        var a = pages["a.html"];
        Assert.Contains("<title>A &lt;b&gt;</title>", a);
        // The section's id is its heading in lower case with the space turned into a hyphen, which
        // is what an anchor link has to use.
        Assert.Contains("<h2 id=\"third-party-software\">Third-party software</h2>", a);
        Assert.Contains("<li>one <code>x</code> continued</li>", a);
        Assert.Contains("<li><strong>two</strong> <a href=\"b.html#top\">b</a></li>", a);
        // Included text is escaped like the page's own, so its angle brackets show as characters
        // and do not become tags.
        Assert.Contains("<pre>Copyright &lt;A &amp; B&gt;</pre>", a);
        Documents.Write(pages, Path.Combine(_root, "out"));
        // Sorted first, because the order in which GetFiles returns names is not guaranteed. The
        // folder did not exist before, so Write also has to create it.
        Assert.Equal(new[] { "a.html", "b.html" }, Directory.GetFiles(Path.Combine(_root, "out")).Select(Path.GetFileName).Order().ToArray());
    }

    /// <summary>
    /// A link resolves only if it names an installed page. An anchor may follow, but the one with
    /// spaces and capitals is refused, as are paths that climb out of the folder, absolute paths,
    /// ready-made file URLs and an empty link.
    /// </summary>
    [Theory]
    [InlineData("privacy.html", true)]
    [InlineData("about.html#support", true)]
    [InlineData("about.html#Not A Section", false)]
    [InlineData("missing.html", false)]
    [InlineData("../Fonts/WenQuanYiMicroHei.ttf", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void Only_existing_documents_of_the_install_resolve(string link, bool resolves)
    {
        Assert.Equal(resolves, InstalledDocuments.TryGetFileUrl(link, out var url));
        if (!resolves) return;
        Assert.StartsWith("file://", url);
        // LocalPath drops the anchor and undoes URL escapes, which makes the result comparable
        // with a plain folder path.
        Assert.StartsWith(Path.GetFullPath(InstalledDocuments.Folder), new Uri(url).LocalPath);
    }
}
