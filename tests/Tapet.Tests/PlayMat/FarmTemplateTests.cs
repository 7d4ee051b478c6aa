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
        var found = _h.Map.GameObject.GetComponentsInChildren<TapetObject>(includeInactive: true);
        Assert.Equal(found.Count, listed.Distinct().Count());
        Assert.Equal(found.ToHashSet(), listed.ToHashSet());
        foreach (var o in listed)
        {
            var config = o.TapetObjectConfig;
            Assert.True(config != null, $"{o.Name} has no configuration");
            Assert.Equal(FarmInteractionTable.Entries[o.TapetObjectId], (config.InstigatingInteractions, config.ReceivingInteractions));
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
        foreach (var spawner in map.OfType<PropSpawner>())
        {
            Assert.Contains(spawner.SpawnPropObject!, map);
            Assert.Same(spawner, spawner.SpawnPropObject!.PropSpawner);
        }
        var garage = map.OfType<VehicleGarage>().Single();
        Assert.Same(map.OfType<Vehicle>().Single(), garage.Vehicle);
        Assert.Same(garage, map.OfType<VehicleGarageTrigger>().Single().Garage);
        Assert.Same(map.OfType<MudPit>().Single(), map.OfType<TapetMudDispenser>().Single().MudPit);
    }
}
