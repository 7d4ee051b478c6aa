using System.Text.RegularExpressions;
using Engine.App;

namespace Tapet.Game.Utils;

/// <summary>
/// The documents installed with the game (licence, privacy notice, notices, about page), in
/// StreamingAssets/Documents. A link such as "privacy.html" or "about.html#support" names one;
/// only existing files inside that folder resolve.
/// </summary>
public static partial class InstalledDocuments
{
    public const string FolderName = "Documents";

    public static string Folder => Path.Combine(AppPaths.StreamingAssets, FolderName);

    /// <summary>The file address of an installed document, with its section; false for anything else.</summary>
    public static bool TryGetFileUrl(string? link, out string url)
    {
        url = string.Empty;
        if (string.IsNullOrWhiteSpace(link)) return false;
        var hash = link.IndexOf('#');
        var page = hash < 0 ? link : link[..hash];
        var section = hash < 0 ? null : link[(hash + 1)..];
        if (section != null && !SectionId().IsMatch(section)) return false;
        if (page.Length == 0 || Path.IsPathRooted(page) || page.Contains(':')) return false;

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Folder));
        var full = Path.GetFullPath(Path.Combine(root, page));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return false;
        url = new Uri(full).AbsoluteUri + (section == null ? "" : "#" + section);
        return true;
    }

    [GeneratedRegex("^[a-z0-9-]+$")]
    private static partial Regex SectionId();
}
