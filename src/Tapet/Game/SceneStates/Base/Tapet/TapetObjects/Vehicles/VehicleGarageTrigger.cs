using Engine.Content;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>The invisible spot in front of the garage that receives PutInGarage.</summary>
public class VehicleGarageTrigger : DynamicTapetObject
{
    [Authored] protected VehicleGarage? _garage;

    public VehicleGarage? Garage => _garage;
    public override TapetObjectType TapetObjectType => TapetObjectType.Landmark;

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        // Everything but PutInGarage is ignored; the tractor then parks itself.
        if (interaction != TapetObjectInteraction.PutInGarage) return;
    }

    public override bool CanGetBouncedByVehicle() => false;
}
