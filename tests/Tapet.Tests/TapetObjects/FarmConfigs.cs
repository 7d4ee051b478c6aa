/*
 * Reads the instigating and receiving interaction bits of the toy kinds from the JSON
 * configurations in the repository, so that tests use the authored values. The table is built in
 * one go on the first use of Entries and then shared.
 */
using System.Text.Json;
using Engine.Content;
using Tapet.Config;
using Tapet.Tests.PlayMat;

namespace Tapet.Tests.TapetObjects;

/// <summary>The interaction bits each kind's authored configuration (content/farm/configs) carries.</summary>
public static class FarmConfigs
{
    /// <summary>
    /// A failed load is remembered too: Lazy rethrows the same exception on later reads.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<TapetObjectId, (TapetObjectInteraction Instigating, TapetObjectInteraction Receiving)>> _entries = new(Load);

    public static IReadOnlyDictionary<TapetObjectId, (TapetObjectInteraction Instigating, TapetObjectInteraction Receiving)> Entries => _entries.Value;

    private static IReadOnlyDictionary<TapetObjectId, (TapetObjectInteraction, TapetObjectInteraction)> Load()
    {
        var folder = Path.Combine(PlayMatHarness.RepoRoot(), "content", "farm", "configs");
        var entries = new Dictionary<TapetObjectId, (TapetObjectInteraction, TapetObjectInteraction)>();
        foreach (var id in Enum.GetValues<TapetObjectId>())
        {
            // None is skipped; each other kind must have its own file, such as CowConfig.json for
            // Cow, or the read throws.
            if (id == TapetObjectId.None) continue;
            var path = Path.Combine(folder, id + "Config.json");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var fields = doc.RootElement.GetProperty("fields");
            var reader = new ContentReader(Path.GetFileName(path));
            // A field left out of the JSON means no bits.
            TapetObjectInteraction Bits(string name) => fields.TryGetProperty(name, out var v)
                ? (TapetObjectInteraction)reader.ReadValue(v, typeof(TapetObjectInteraction), name)!
                : 0;
            entries[id] = (Bits("_instigatingInteractions"), Bits("_receivingInteractions"));
        }
        return entries;
    }
}
