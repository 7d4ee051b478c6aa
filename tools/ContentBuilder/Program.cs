namespace ContentBuilder;

/// <summary>
/// The content builder: validates everything under content/, packs the bundles and the asset
/// catalog into StreamingAssets. Runs as part of the build.
/// <code>
/// ContentBuilder --content DIR --out DIR      build (fails on the first content error list)
/// ContentBuilder --content DIR --check        validate only
/// ContentBuilder --content DIR --preview-models DIR [--only a,b]
///                                             render the farm models into PNG contact sheets
/// ContentBuilder --content DIR --extract-country-names
///                                             refresh the country names of the translation
///                                             sources from the machine's CLDR data (ICU)
/// </code>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null, output = null;
        var check = false;
        var extract = false;
        string? preview = null, only = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--check": check = true; break;
                case "--extract-country-names": extract = true; break;
                case "--preview-models" when i + 1 < args.Length: preview = args[++i]; break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                default:
                    Console.Error.WriteLine($"ContentBuilder: unknown option '{args[i]}'.");
                    return 2;
            }
        }
        if (content != null && preview != null) return Models.ModelPreview.Run(content, preview, only);
        if (content == null || (output == null && !check && !extract))
        {
            Console.Error.WriteLine("ContentBuilder: usage: --content DIR (--out DIR | --check | --extract-country-names)");
            return 2;
        }

        if (extract) return CountryNames.Extract(content);

        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"ContentBuilder: content folder '{content}' does not exist.");
            return 1;
        }
        BuildResult result;
        using var buildLock = output == null || check ? null : Lock(output);
        try { result = ContentBuild.Run(content, check ? null : output); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"ContentBuilder: error CONTENT: the build failed: {ex}");
            return 1;
        }
        foreach (var e in result.Errors) Console.Error.WriteLine($"{e.File}: error CONTENT: {e.Message}");
        if (!result.Ok)
        {
            Console.Error.WriteLine($"ContentBuilder: {result.Errors.Count} content error(s); nothing was written.");
            return 1;
        }
        Console.WriteLine($"ContentBuilder: {result.AssetCount} assets in {result.BundleCount} bundles{(check ? " checked" : " -> " + output)}.");
        return 0;
    }

    /// <summary>Two builds writing one output folder at once (parallel project builds) take turns.</summary>
    private static FileStream Lock(string output)
    {
        Directory.CreateDirectory(output);
        var path = Path.Combine(output, ".lock");
        for (var attempt = 0; ; attempt++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (attempt < 600) { Thread.Sleep(100); }
        }
    }
}
