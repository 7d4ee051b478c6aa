/*
 * Loads the authored JSON files of the audio folder through ContentReader and checks the resulting
 * events against rules the game's content must keep. Each file has its $file references turned
 * into $blob references, is parsed into an envelope and gets an empty target object registered
 * under its guid. A second pass fills in the fields, with Resolver answering guid and blob
 * lookups. The test reads the real content folder, so it has to run from somewhere below the
 * repository root.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content;
using Quorvel.Audio;

namespace Quorvel.Tests.Audio;

/// <summary>Every authored audio asset loads through the content reader, and every clip it names decodes.</summary>
[Collection("AudioStatic")]
public class AudioContentTests
{
    /// <summary>
    /// Guids are answered from the dictionary the test fills, blobs from files in Folder. An
    /// unknown guid or a missing file gives null instead of throwing.
    /// </summary>
    private sealed class Resolver : IContentResolver
    {
        public readonly Dictionary<string, object> Assets = new();
        public string Folder = "";
        public object? ResolveAsset(string guid) => Assets.GetValueOrDefault(guid);
        public byte[]? ResolveBlob(string id) => File.Exists(Path.Combine(Folder, id)) ? File.ReadAllBytes(Path.Combine(Folder, id)) : null;
    }

    /// <summary>
    /// Climbs from the test binaries towards the drive root until a directory holds the solution
    /// file. At the root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string AudioFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tapet.sln"))) return Path.Combine(dir.FullName, "content", "audio");
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>What the builder does to a $file reference: the file becomes a blob beside the asset.</summary>
    private static void FilesToBlobs(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["$file"] is JsonValue v) { o.Remove("$file"); o["$blob"] = (string)v!; return; }
                foreach (var (_, child) in o.ToList()) FilesToBlobs(child);
                break;
            case JsonArray a:
                foreach (var child in a) FilesToBlobs(child);
                break;
        }
    }

    [Fact]
    public void Every_audio_asset_loads_and_its_clips_decode()
    {
        AudioTypes.Register();
        var folder = AudioFolder();
        var resolver = new Resolver { Folder = folder };
        var envelopes = new List<(AssetEnvelope Envelope, object Target)>();
        // Ordinal order keeps the sequence independent of file system and culture, so a duplicate
        // guid is blamed on the same file everywhere.
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var node = JsonNode.Parse(File.ReadAllBytes(file))!;
            FilesToBlobs(node);
            var envelope = AssetEnvelope.Parse(JsonSerializer.SerializeToUtf8Bytes(node), file);
            Assert.True(TypeRegistry.TryGet(envelope.Type, out var entry), $"{file}: type {envelope.Type}");
            var target = entry.Factory();
            ((DataAsset)target).Name = envelope.Name;
            Assert.True(resolver.Assets.TryAdd(envelope.Guid, target), $"{file}: duplicate guid");
            envelopes.Add((envelope, target));
        }

        // Fields are applied only after all targets are registered, so an asset may refer to one
        // whose file sorts after its own.
        foreach (var (envelope, target) in envelopes)
            new ContentReader(envelope.Label, resolver).ApplyFields(target, envelope.Fields, "");

        var events = envelopes.Select(e => e.Target).OfType<AudioEventData>().ToList();
        // The loop below would pass on an empty list, so this floor catches a folder or type
        // mix-up that yields no events.
        Assert.True(events.Count >= 20);
        foreach (var e in events)
        {
            Assert.NotEmpty(e.AudioDefinitions);
            Assert.All(e.AudioDefinitions, c => Assert.NotNull(c.Clip));
            Assert.Contains(e.SourceData.MixerGroupName, new[] { "Music", "Sfx" });
        }

        // Single throws when the name is missing or used twice, so each lookup also checks that
        // the name is unique.
        AudioEventData Named(string name) => events.Single(x => x.Name == name);
        foreach (var name in new[] { "music_booklet", "music_selection", "music_playmat", "music_playmat_intro", "ambience_playmat" })
            Assert.Equal(EPriority.Epic, Named(name).Priority);
        // Epic is kept for music; ambience_playmat is the one Sfx event allowed to have it.
        Assert.DoesNotContain(events, e => e.Priority == EPriority.Epic && e.SourceData.MixerGroupName == "Sfx" && e.Name != "ambience_playmat");
        Assert.Equal(ELoopMode.LoopCycle, Named("music_playmat").LoopMode);
        Assert.Equal(2, Named("music_playmat").AudioDefinitions.Count);
        Assert.InRange(Named("music_playmat").AudioDefinitions[0].Clip!.Length, 8f, 16f);
        Assert.Equal(24, Named("object_poke").Group!.MaxInstances);
    }
}
