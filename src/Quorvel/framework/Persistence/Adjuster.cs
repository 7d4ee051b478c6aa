/*
 * Remembers in preferences which backend adjustments were taken in and which reward packs still
 * wait to be granted. The constructor loads both lists. ApplyAdjustment then accepts an id once
 * and stores it immediately, while its packs stay in memory until SavePendingAdjustments is
 * called.
 */
using Engine.Diagnostics;
using Quorvel.Verdane.Backend.Configuration;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence.DefaultEntities;
using Quorvel.Verdane.Persistence.Preferences;

namespace Quorvel.Verdane.Persistence.Backend;

/// <summary>Keeps which backend adjustments were taken in, and the reward packs waiting to be granted.</summary>
public sealed class Adjuster
{
    public const string AdjustmentIdsPrefKey = "Adjuster.AdjustedIds";
    public const string PendingAdjustmentIdsPrefKey = "Adjuster.PendingAdjustments";

    public IPreferences Preferences { get; }
    public List<string> SupportedValues { get; } = new();
    public List<string> AppliedAdjustments { get; }
    public List<BackendRewardPack> PendingAdjustments { get; }

    public Adjuster(IPreferences preferences)
    {
        // Must be set first, because ReadList reads through this property.
        Preferences = preferences;
        AppliedAdjustments = ReadList<string>(AdjustmentIdsPrefKey);
        PendingAdjustments = ReadList<BackendRewardPack>(PendingAdjustmentIdsPrefKey);
    }

    /// <summary>A stored list, or an empty one when the key is absent or its text does not read.</summary>
    private List<T> ReadList<T>(string key) where T : class
    {
        var text = Preferences.GetString(key, null);
        if (text == null) return new List<T>();
        try
        {
            var list = JsonChain.Deserialize<List<T?>>(text);
            var result = new List<T>();
            // Null entries are dropped, so callers get real items only, and a stored JSON null
            // gives an empty list.
            if (list != null) foreach (var item in list) if (item != null) result.Add(item);
            return result;
        }
        catch (Exception e)
        {
            Log.Warning($"Stored \"{key}\" does not read ({e.GetType().Name}); it is taken as empty.");
            return new List<T>();
        }
    }

    public void ApplyAdjustment(Adjustment adjustment)
    {
        var id = adjustment.Id;
        // A blank id could not be told from another blank one later, so its packs are ignored,
        // like those of an id seen before.
        if (string.IsNullOrWhiteSpace(id) || WasIdParsedBefore(id)) return;
        // Recorded before the packs are looked at, so an adjustment without packs also counts as
        // taken in.
        SaveId(id);
        if (adjustment.AdjustmentPacks == null) return;
        foreach (var pack in adjustment.AdjustmentPacks) if (pack != null) PendingAdjustments.Add(pack);
    }

    /// <summary>
    /// The match is exact, case included.
    /// </summary>
    public bool WasIdParsedBefore(string id) => AppliedAdjustments.Contains(id, StringComparer.Ordinal);

    public void SaveId(string id)
    {
        AppliedAdjustments.Add(id);
        Preferences.Set(AdjustmentIdsPrefKey, JsonChain.SerializeToString(AppliedAdjustments));
    }

    public void SavePendingAdjustments() =>
        Preferences.Set(PendingAdjustmentIdsPrefKey, JsonChain.SerializeToString(PendingAdjustments));
}
