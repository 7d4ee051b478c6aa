/*
 * Checks the farm as loaded, without stepping a frame or sending a touch. The tests compare the
 * map's object list with the scene tree and the interaction table, follow the links between
 * partner objects, and use reflection to look for authored fields left empty. Plays tells the
 * reflection test which empty fields are acceptable for a kind of object.
 */
using System.Reflection;
using Engine.Rendering;
using Quorvel.Audio;
using Quorvel.Timeline;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Tests.PlayMat;

/// <summary>The authored farm as the shipped bundles give it: its objects, their bits and their links.</summary>
[Collection(PlayMatCollection.Name)]
public sealed class FarmTemplateTests : IDisposable
{
    private readonly PlayMatHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Every_object_under_the_map_is_listed_once_with_the_bits_of_the_interaction_table()
    {
        var listed = _h.Map.TapetObjects;
        // Inactive objects must be included, since those out of view are switched off and would
        // otherwise be missing from the comparison.
        var found = _h.Map.GameObject.GetComponentsInChildren<TapetObject>(includeInactive: true);
        Assert.Equal(found.Count, listed.Distinct().Count());
        Assert.Equal(found.ToHashSet(), listed.ToHashSet());
        foreach (var o in listed)
        {
            var config = o.TapetObjectConfig;
            Assert.True(config != null, $"{o.Name} has no configuration");
            Assert.Equal(Tapet.Tests.TapetObjects.FarmConfigs.Entries[o.TapetObjectId], (config.InstigatingInteractions, config.ReceivingInteractions));
            // The collider has to sit on the toy's own GameObject, not on a child.
            Assert.Same(o.GameObject, o.Collider!.GameObject);
        }
        // Every kind of the table that a farm needs is on the map.
        foreach (var id in new[] { TapetObjectId.Tractor, TapetObjectId.TractorGarage, TapetObjectId.Cow, TapetObjectId.Pig, TapetObjectId.Horse,
                     TapetObjectId.River, TapetObjectId.Pond, TapetObjectId.MudPit, TapetObjectId.Soil, TapetObjectId.Field, TapetObjectId.Tree })
            Assert.Contains(listed, o => o.TapetObjectId == id);
    }

    [Fact]
    public void Objects_placed_as_copies_are_linked_to_their_partners_on_this_map()
    {
        var map = _h.Map.TapetObjects;
        // The spawned prop must be the instance in this map's list, and the link must hold in both
        // directions; a reference to a template would fail the first check.
        foreach (var spawner in map.OfType<PropSpawner>())
        {
            Assert.Contains(spawner.SpawnPropObject!, map);
            Assert.Same(spawner, spawner.SpawnPropObject!.PropSpawner);
        }
        // Single also asserts the count: it throws if the farm has no garage or more than one.
        var garage = map.OfType<VehicleGarage>().Single();
        Assert.Same(map.OfType<Vehicle>().Single(), garage.Vehicle);
        Assert.Same(garage, map.OfType<VehicleGarageTrigger>().Single().Garage);
        Assert.Same(map.OfType<MudPit>().Single(), map.OfType<TapetMudDispenser>().Single().MudPit);
    }

    // What a kind does not play: the garage trigger is an invisible sensor; a wheat stalk stands in
    // its field and is never lifted; a stack sound belongs only to what others can stack onto.
    private static readonly string[] LiftFields =
    [
        "_onPickupTimeline", "_onPickupAudioEvent", "_onDropTimeline", "_onDropAudioEvent", "_onDropInLiquidTimeline",
        "_onDropInMudAudioEvent", "_onDropInWaterAudioEvent", "_onBounceTimeline",
    ];

    /// <summary>
    /// The first matching arm decides, so a trigger is excused from all fields, while wheat is
    /// excused only from the lift fields. An object whose receiving bits lack Stack may leave the
    /// stack sound empty; with the bit set, the sound is required.
    /// </summary>
    private static bool Plays(TapetObject o, string field) => o.TapetObjectId switch
    {
        TapetObjectId.Trigger => false,
        TapetObjectId.Wheat when LiftFields.Contains(field) => false,
        _ when field == "_onRecieveStackInteractionAudioEvent" => (o.TapetObjectConfig!.ReceivingInteractions & TapetObjectInteraction.Stack) != 0,
        _ => true,
    };

    [Fact]
    public void Every_timeline_sound_and_particle_field_an_object_plays_is_authored()
    {
        var empty = new SortedSet<string>(StringComparer.Ordinal);
        var checkedFields = 0;
        // GetFields on a derived type leaves out the private fields of its base types. The loop
        // therefore climbs the chain up to Component and reads with DeclaredOnly, which also keeps
        // a field from being counted twice.
        foreach (var o in _h.Map.TapetObjects)
            for (var t = o.GetType(); t != typeof(Engine.Scene.Component); t = t.BaseType!)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.IsDefined(typeof(Engine.Content.AuthoredAttribute), false)) continue;
                    // Compares exact types, so arrays or lists of these types are not looked at.
                    if (f.FieldType != typeof(TimelineDirector) && f.FieldType != typeof(AudioEventData) && f.FieldType != typeof(ParticleSystem)) continue;
                    if (!Plays(o, f.Name)) continue;
                    checkedFields++;
                    // Gathers the gaps so that one run reports them together, sorted; objects
                    // sharing a name and a field make one entry.
                    if (f.GetValue(o) == null) empty.Add($"{o.Name}.{f.Name}");
                }
        // Guards against a pass without checks, for instance if the attribute were no longer found
        // on the fields.
        Assert.True(checkedFields > 200, $"only {checkedFields} fields were looked at");
        Assert.True(empty.Count == 0, "empty on the farm: " + string.Join(", ", empty));
    }
}
