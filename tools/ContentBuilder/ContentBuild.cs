/*
 * Turns a content folder into packed bundles, a catalog, fonts and documents. ContentBuild.Run
 * sets the order: generators write their files, Collect reads the JSON assets into SourceAsset
 * objects, Prepare attaches blobs and references to them, and the bundles are written to a
 * temporary folder, where Validate loads them again. Content problems found here are added to one
 * shared BuildResult rather than thrown, and Run returns between stages once it holds an error, so
 * one run can report many. The output folder is not touched until validation has passed.
 */
using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Scene;
using Quorvel.Packwright;

namespace ContentBuilder;

public sealed record ContentError(string File, string Message);

public sealed class BuildResult
{
    public List<ContentError> Errors { get; } = new();
    /// <summary>
    /// Computed from Errors on each read, so Run can use it as a gate after a stage.
    /// </summary>
    public bool Ok => Errors.Count == 0;
    /// <summary>
    /// This and BundleCount are set after validation, so they stay 0 when the content has errors.
    /// </summary>
    public int AssetCount { get; set; }
    public int BundleCount { get; set; }
}

/// <summary>One asset as the builder packs it.</summary>
public sealed class SourceAsset
{
    /// <summary>
    /// Starts with "content/". Prepare cuts off that prefix to find the asset's folder, so whoever
    /// adds an asset has to supply it.
    /// </summary>
    public required string File { get; init; }
    public required string Guid { get; init; }
    public required string Type { get; init; }
    public required string Name { get; init; }
    public required string Bundle { get; init; }
    /// <summary>
    /// Prepare edits this tree in place before serialising it, so after that it may no longer match
    /// the source file.
    /// </summary>
    public required JsonObject Root { get; init; }
    public List<(string Id, byte[] Data)> Blobs { get; } = new();
    /// <summary>
    /// Holds GUIDs that Prepare has found among the assets, which lets Dependencies look them up
    /// without a check.
    /// </summary>
    public HashSet<string> DirectReferences { get; } = new(StringComparer.Ordinal);
    public byte[] Json = Array.Empty<byte>();
}

/// <summary>
/// The build: gather assets (authored envelopes, translation sources, generated content), check
/// them, pack one bundle per top-level content folder, load every packed asset back through
/// the game's own loader, check references, then write bundles, catalog, fonts and documents.
/// </summary>
public static class ContentBuild
{
    public const string BundlesFolder = "Bundles/android";
    public const string CatalogGuid = "ca7a1060000000000000000000000001";

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// With a null outDir the content is built and validated but nothing goes to an output folder.
    /// The generators still write into contentDir.
    /// </summary>
    public static BuildResult Run(string contentDir, string? outDir)
    {
        // Has to come before Collect, which rejects types missing from TypeRegistry.
        GameTypes.EnsureRegistered();
        var result = new BuildResult();
        // FileProblem appends a separator to this path for its prefix test; a trailing one left
        // here would make the test fail for each file.
        contentDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDir));
        var assets = new List<SourceAsset>();

        // Generated sounds are written next to the events that name them; unchanged files are
        // left untouched, so a build that changed nothing rebuilds nothing.
        var audioDir = Path.Combine(contentDir, "audio");
        // The generators run before Collect and Prepare so that the files they write can be picked
        // up in the same build. Each is skipped when its folder is absent.
        if (Directory.Exists(audioDir)) Audio.SoundSynth.WriteAll(audioDir);
        if (Directory.Exists(Path.Combine(contentDir, Models.ModelSynth.Folder))) Models.ModelSynth.WriteAll(contentDir);
        if (Directory.Exists(Path.Combine(contentDir, Models.RigSynth.Folder))) Models.RigSynth.WriteAll(contentDir);
        if (Directory.Exists(Path.Combine(contentDir, Animation.ClipSynth.SourceFolder))) Animation.ClipSynth.WriteAll(contentDir);
        if (Directory.Exists(Path.Combine(contentDir, Images.ImageSynth.Folder))) Images.ImageSynth.WriteAll(contentDir);

        // These three steps run even if one of them reports errors, so their problems are listed
        // together.
        Collect(contentDir, assets, result);
        Translations.Build(contentDir, assets, result);
        var documents = Documents.Render(contentDir, result);
        if (!result.Ok) return result;

        // The first asset with a GUID keeps it and later ones are reported. The map is complete
        // before Prepare runs, because an asset may refer to one further down the list.
        var byGuid = new Dictionary<string, SourceAsset>(StringComparer.Ordinal);
        foreach (var a in assets)
        {
            if (byGuid.TryGetValue(a.Guid, out var other))
                result.Errors.Add(new ContentError(a.File, $"GUID {a.Guid} is also used by {other.File}"));
            else byGuid[a.Guid] = a;
        }
        foreach (var a in assets) Prepare(contentDir, a, byGuid, result);
        if (!result.Ok) return result;

        // Ordinal sorting by bundle name and GUID makes the packing order independent of the order
        // in which assets were added.
        var bundles = assets.GroupBy(a => a.Bundle, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.OrderBy(a => a.Guid, StringComparer.Ordinal).ToList(), StringComparer.Ordinal);
        var deps = Dependencies(bundles, byGuid);

        // Building in a temporary folder keeps a bundle that fails validation away from the
        // output.
        var stage = Directory.CreateTempSubdirectory("tapet-content-").FullName;
        try
        {
            var built = new Dictionary<string, BundleBuildResult>(StringComparer.Ordinal);
            foreach (var (name, list) in bundles)
            {
                var path = Path.Combine(stage, name);
                var inputs = new List<BundleFile.Input>();
                foreach (var a in list)
                {
                    // Each asset entry is followed by its blobs, whose ids match the $blob values
                    // in its JSON.
                    inputs.Add(new BundleFile.Input(BundleFile.EntryKind.Asset, a.Guid, a.Type, a.Name, a.Json));
                    foreach (var (id, data) in a.Blobs) inputs.Add(new BundleFile.Input(BundleFile.EntryKind.Blob, id, "", "", data));
                }
                var crc = BundleFile.Write(path, inputs);
                built[name] = new BundleBuildResult(path, crc, Hash(path), deps[name]);
            }

            Validate(stage, bundles, byGuid, result);
            if (!result.Ok) return result;

            result.AssetCount = assets.Count;
            result.BundleCount = bundles.Count;
            if (outDir == null) return result;

            var outFull = Path.GetFullPath(outDir);
            var bundleOut = Path.Combine(outFull, BundlesFolder);
            Directory.CreateDirectory(bundleOut);
            // Removes any file whose name is not a current bundle, for instance after a content
            // folder was renamed. The folder is therefore no place for other files.
            foreach (var stale in Directory.GetFiles(bundleOut))
                if (!bundles.ContainsKey(Path.GetFileName(stale))) File.Delete(stale);
            foreach (var name in bundles.Keys) File.Copy(Path.Combine(stage, name), Path.Combine(bundleOut, name), overwrite: true);
            CopyFonts(contentDir, Path.Combine(outFull, "Fonts"));
            if (documents != null) Documents.Write(documents, Path.Combine(outFull, Documents.OutFolder));
            // Written after the bundles are copied, so a failed copy does not leave a new catalog
            // naming bundles that are not there.
            WriteCatalog(Path.Combine(outFull, BuiltinResources.Folder, AssetCatalog.ResourceName + ".json"), built, assets);
            return result;
        }
        finally
        {
            // Validate leaves the bundles open; they are closed before their files are deleted.
            AssetBundle.UnloadAllAssetBundles(true);
            try { Directory.Delete(stage, true); } catch (IOException) { }
        }
    }

    /// <summary>The bundle of a file: its top-level folder under content/ ("common" for files at the top).</summary>
    public static string BundleOf(string relativePath)
    {
        // 'Audio/ui/click.json' gives 'audio' and 'credits.json' gives 'common'. Names are
        // lowercased, so folders that differ in case share a bundle, as a folder named common does
        // with the loose files.
        var parts = relativePath.Replace('\\', '/').Split('/');
        return parts.Length > 1 ? parts[0].ToLowerInvariant() : "common";
    }

    private static void Collect(string contentDir, List<SourceAsset> assets, BuildResult result)
    {
        foreach (var file in Directory.EnumerateFiles(contentDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
            if (rel.EndsWith(Translations.SourceSuffix, StringComparison.Ordinal)) continue;
            if (rel.EndsWith(Animation.ClipSynth.SourceSuffix, StringComparison.Ordinal)) continue;
            var display = "content/" + rel;
            JsonObject root;
            try
            {
                // A JSON array, or the literal null, becomes null in the cast, and the exception
                // thrown for it is reported by the same catch as a syntax error.
                root = JsonNode.Parse(File.ReadAllBytes(file), documentOptions: new JsonDocumentOptions()) as JsonObject
                    ?? throw new JsonException("an asset must be a JSON object");
            }
            catch (JsonException ex)
            {
                result.Errors.Add(new ContentError(display, $"not a valid asset: {ex.Message}"));
                continue;
            }
            // The kind is checked first because casting a number or object to string would throw;
            // a wrong kind is treated like a missing field.
            var guid = root["guid"]?.GetValueKind() == JsonValueKind.String ? (string)root["guid"]! : null;
            var type = root["type"]?.GetValueKind() == JsonValueKind.String ? (string)root["type"]! : null;
            var name = root["name"]?.GetValueKind() == JsonValueKind.String ? (string)root["name"]! : "";
            if (!AssetEnvelope.IsValidGuid(guid)) { result.Errors.Add(new ContentError(display, $"field 'guid': '{guid}' is not 32 lowercase hex digits")); continue; }
            if (type == null) { result.Errors.Add(new ContentError(display, $"asset '{name}' ({guid}), field 'type': missing")); continue; }
            if (type != ObjectTemplate.TypeName && !TypeRegistry.TryGet(type, out _))
            {
                result.Errors.Add(new ContentError(display, $"asset '{name}' ({guid}), field 'type': unknown asset type '{type}'"));
                continue;
            }
            foreach (var p in root)
                if (p.Key is not ("guid" or "type" or "name" or "fields"))
                    result.Errors.Add(new ContentError(display, $"asset '{name}' ({guid}): unknown envelope key '{p.Key}'"));
            assets.Add(new SourceAsset { File = display, Guid = guid!, Type = type, Name = name, Bundle = BundleOf(rel), Root = root });
        }
    }

    /// <summary>
    /// Why a $file may not be packed, or null: it must be a regular file inside content/, itself
    /// no symbolic link, and inside content/ also once every linked folder on its way is followed,
    /// so nothing from elsewhere on the machine ends up in a shipped bundle.
    /// </summary>
    internal static string? FileProblem(string contentDir, string full)
    {
        // The separator keeps a sibling such as content-old from passing as content.
        if (!full.StartsWith(contentDir + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return "is outside content/";
        if (new FileInfo(full).LinkTarget != null) return "is a symbolic link";
        var kind = Engine.App.SafeFile.KindOf(full);
        if (kind == Engine.App.FileKind.Missing) return "does not exist";
        if (kind != Engine.App.FileKind.Regular) return "is not a regular file";
        // The content folder may itself lie under a link, so both sides are resolved before they
        // are compared.
        var root = RealPath(contentDir);
        if (!RealPath(full).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return "resolves outside content/";
        return null;
    }

    /// <summary>The path with every symbolic link on it followed.</summary>
    private static string RealPath(string full)
    {
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        // Rebuilds the path part by part. If /a/link points to /c, then /a/link/b becomes /c/b,
        // because the walk continues from the target.
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            if (new FileInfo(current).LinkTarget != null && new FileInfo(current).ResolveLinkTarget(true) is { } target)
                current = Path.GetFullPath(target.FullName);
        }
        return current;
    }

    /// <summary>Packs files named by $file as blobs and notes every direct asset reference.</summary>
    private static void Prepare(string contentDir, SourceAsset a, Dictionary<string, SourceAsset> byGuid, BuildResult result)
    {
        // Paths in $file are relative to the folder of the asset that names them.
        var assetDir = Path.GetDirectoryName(Path.Combine(contentDir, a.File["content/".Length..]))!;
        // Visits the tree recursively; path is built up for error messages, in the form
        // layers[2].icon. An object whose $file or $asset holds a plain value is a leaf, and its
        // other keys are not visited.
        void Walk(JsonNode? node, string path)
        {
            switch (node)
            {
                case JsonObject obj:
                    if (obj["$file"] is JsonValue fileValue)
                    {
                        var rel = fileValue.GetValueKind() == JsonValueKind.String ? (string)fileValue! : "";
                        var full = Path.GetFullPath(Path.Combine(assetDir, rel));
                        var fileProblem = FileProblem(contentDir, full);
                        if (fileProblem != null)
                            result.Errors.Add(new ContentError(a.File, $"asset '{a.Name}' ({a.Guid}), field '{path}': file '{rel}' {fileProblem}"));
                        else
                        {
                            // The count before adding is the index, so an asset's first blob is
                            // its GUID plus /0.
                            var id = $"{a.Guid}/{a.Blobs.Count}";
                            a.Blobs.Add((id, File.ReadAllBytes(full)));
                            // The source path is replaced by the blob id, so the packed JSON
                            // points into the bundle instead of the content folder.
                            obj.Remove("$file");
                            obj["$blob"] = id;
                        }
                        return;
                    }
                    if (obj["$asset"] is JsonValue assetValue)
                    {
                        var guid = assetValue.GetValueKind() == JsonValueKind.String ? (string)assetValue! : "";
                        if (!byGuid.ContainsKey(guid))
                            result.Errors.Add(new ContentError(a.File, $"asset '{a.Name}' ({a.Guid}), field '{path}': refers to asset {guid}, which does not exist"));
                        else a.DirectReferences.Add(guid);
                        return;
                    }
                    foreach (var (k, v) in obj.ToList()) Walk(v, path.Length == 0 ? k : $"{path}.{k}");
                    break;
                case JsonArray arr:
                    for (var i = 0; i < arr.Count; i++) Walk(arr[i], $"{path}[{i}]");
                    break;
            }
        }
        Walk(a.Root["fields"], "");
        // Must follow the walk, which has just rewritten the $file entries.
        a.Json = JsonSerializer.SerializeToUtf8Bytes(a.Root, WriteOptions);
    }

    /// <summary>Every bundle a bundle needs open first: the closure of its assets' direct references.</summary>
    private static Dictionary<string, string[]> Dependencies(Dictionary<string, List<SourceAsset>> bundles, Dictionary<string, SourceAsset> byGuid)
    {
        var direct = bundles.ToDictionary(b => b.Key, b => b.Value.SelectMany(a => a.DirectReferences).Select(g => byGuid[g].Bundle)
            .Where(n => n != b.Key).ToHashSet(StringComparer.Ordinal), StringComparer.Ordinal);
        var all = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in bundles.Keys)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var stack = new Stack<string>(direct[name]);
            while (stack.Count > 0)
            {
                var n = stack.Pop();
                // Skipping the bundle itself and those already seen ends the loop even when
                // bundles refer to each other: with a to b, b to c and c to a, a needs b and c.
                if (n == name || !seen.Add(n)) continue;
                foreach (var d in direct[n]) stack.Push(d);
            }
            all[name] = seen.Order(StringComparer.Ordinal).ToArray();
        }
        return all;
    }

    private static void Validate(string stage, Dictionary<string, List<SourceAsset>> bundles, Dictionary<string, SourceAsset> byGuid, BuildResult result)
    {
        // Clears bundles still open in this process, so that the staged ones are what gets loaded.
        AssetBundle.UnloadAllAssetBundles(true);
        var open = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        // All bundles are opened before the first asset is loaded, since an asset may refer to one
        // in another bundle. One that does not open ends the check, as the loop below needs an
        // entry for each name.
        foreach (var name in bundles.Keys)
        {
            var b = AssetBundle.LoadFromFile(Path.Combine(stage, name));
            if (b == null) { result.Errors.Add(new ContentError(name, "packed bundle did not open")); return; }
            open[name] = b;
        }
        var checker = new ReferenceChecker(byGuid, result);
        foreach (var (name, list) in bundles)
        {
            foreach (var a in list)
            {
                object? loaded;
                // A failure is recorded against the asset and the loop goes on, so one broken
                // asset does not hide the others. ContentException messages are used as they are;
                // others get the asset name and exception type added.
                try { loaded = open[name].LoadAsset(a.Guid); }
                catch (ContentException ex)
                {
                    result.Errors.Add(new ContentError(a.File, ex.Message));
                    continue;
                }
                catch (Exception ex)
                {
                    result.Errors.Add(new ContentError(a.File, $"asset '{a.Name}' ({a.Guid}) does not load: {ex.GetType().Name}: {ex.Message}"));
                    continue;
                }
                checker.Check(a, loaded);
            }
        }
        checker.CheckTranslationConfigs(open);
        checker.CheckStates(open);
    }

    private static void CopyFonts(string contentDir, string fontsOut)
    {
        var fontsIn = Path.Combine(contentDir, "fonts");
        if (!Directory.Exists(fontsIn)) return;
        Directory.CreateDirectory(fontsOut);
        foreach (var stale in Directory.GetFiles(fontsOut))
            if (!File.Exists(Path.Combine(fontsIn, Path.GetFileName(stale)))) File.Delete(stale);
        foreach (var f in Directory.GetFiles(fontsIn))
        {
            var dest = Path.Combine(fontsOut, Path.GetFileName(f));
            // Copies when the target is missing, has another size or is older than the source;
            // contents are not compared.
            if (!File.Exists(dest) || new FileInfo(dest).Length != new FileInfo(f).Length || File.GetLastWriteTimeUtc(dest) < File.GetLastWriteTimeUtc(f))
                File.Copy(f, dest, overwrite: true);
        }
    }

    private static void WriteCatalog(string path, Dictionary<string, BundleBuildResult> built, List<SourceAsset> assets)
    {
        var catalog = new AssetCatalog();
        catalog.SetResults(built, assets.OrderBy(a => a.Guid, StringComparer.Ordinal).ToDictionary(a => a.Guid, a => a.Bundle, StringComparer.Ordinal));
        catalog.SetCustomDependencies(built.ToDictionary(b => b.Key, b => b.Value.Dependencies, StringComparer.Ordinal));
        catalog.PrepareForStore();

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var ms = new MemoryStream();
        // The inner using ends before ms is read: disposing the writer flushes its last bytes, and
        // without that the JSON would be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("guid", CatalogGuid);
            w.WriteString("type", typeof(AssetCatalog).FullName);
            w.WriteString("name", AssetCatalog.ResourceName);
            w.WriteStartObject("fields");
            // Keys and values go out as separate arrays, paired by position, so both must keep the
            // order of the catalog's lists.
            WriteList(w, "_assetToBundleMapKeys", catalog._assetToBundleMapKeys);
            WriteList(w, "_assetToBundleMapValues", catalog._assetToBundleMapValues);
            WriteList(w, "_bundleToBundleDependenciesMapKeys", catalog._bundleToBundleDependenciesMapKeys);
            w.WriteStartArray("_bundleToBundleDependenciesMapValues");
            foreach (var d in catalog._bundleToBundleDependenciesMapValues)
            {
                w.WriteStartObject();
                w.WriteNumber("_crc", d._crc);
                WriteList(w, "_dependencies", d._dependencies);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            WriteList(w, "_dlcReferenceToBundleMapKeys", catalog._dlcReferenceToBundleMapKeys);
            WriteList(w, "_dlcReferenceToBundleMapValues", catalog._dlcReferenceToBundleMapValues);
            WriteList(w, "_dlcBundleToDlcDetailsMapKeys", catalog._dlcBundleToDlcDetailsMapKeys);
            w.WriteStartArray("_dlcBundleToDlcDetailsMapValues");
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Moved into place once complete, so a reader does not meet a half-written catalog.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ms.ToArray());
        File.Move(tmp, path, overwrite: true);
    }

    private static void WriteList(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    private static string Hash(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
}

/// <summary>Makes sure every game assembly has registered its content types.</summary>
public static class GameTypes
{
    private static bool _done;

    public static void EnsureRegistered()
    {
        if (_done) return;
        // Set before the work starts, so a second call returns at once.
        _done = true;
        Tapet.Game.SceneStates.SceneStateControllers.RegisterAll();
        var root = typeof(Tapet.Game.BootstrapComponent).Assembly;
        // Breadth-first walk over assembly references; names already seen are skipped, so shared
        // or circular references are handled once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            if (!seen.Add(asm.GetName().Name!)) continue;
            ContentTypes.EnsureRegistered(asm);
            // Lists what the compiled code uses. An assembly that is reached just through
            // reflection does not show up here.
            foreach (var r in asm.GetReferencedAssemblies())
            {
                // The test is by prefix, so an assembly whose name starts with System or Microsoft
                // is left out, and so are its own references unless another assembly leads to
                // them.
                if (r.Name is null || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal) || r.Name == "netstandard") continue;
                // An assembly that cannot be found is skipped; other load errors stop the build.
                try { queue.Enqueue(Assembly.Load(r)); } catch (FileNotFoundException) { }
            }
        }
    }
}
