namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>Shared enumerations of the play-mat objects; the mud and material helpers join this class.</summary>
public static partial class TapetObjectUtils
{
    /// <summary>How an object lands.</summary>
    public enum DropType { Default = 0, Mud = 1, Water = 2 }

    /// <summary>What a bucket holds.</summary>
    public enum LiquidType { None = 0, Water = 1, Milk = 2, Mud = 3 }

    public enum AnimalAnimationType { Default = 0, Stacked = 1, InBuilding = 2 }

    public enum Emoji { None = 0, Happy = 1, Sad = 2, Love = 3 }

    /// <summary>The ground under the tractor.</summary>
    public enum TerrainType { Ground = 0, Water = 1, Mud = 2 }
}
