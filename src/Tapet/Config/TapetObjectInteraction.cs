namespace Tapet.Config;

/// <summary>
/// The interactions objects instigate and receive. No member has 8192. The last two are
/// analytics labels the tractor reports and never appear in a configuration.
/// </summary>
[Flags]
public enum TapetObjectInteraction
{
    Stack = 1,
    PropToSpawner = 2,
    GetMudFromInstigator = 4,
    GetMudFromReceiver = 8,
    Eat = 16,
    FillWithLiquid = 32,
    WashInWater = 64,
    GetWashedWithWater = 128,
    PlantSeed = 256,
    WaterPlants = 512,
    PutInGarage = 1024,
    HarvestField = 2048,
    Drink = 4096,
    VehicleOutOfGarageDontPutInConfig = 16384,
    VehicleBounceDontPutInConfig = 32768,
}
