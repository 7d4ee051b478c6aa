namespace Tapet.Config;

/// <summary>The category of a play-mat object; fixed per object class.</summary>
public enum TapetObjectType
{
    None = 0,
    Animal = 1,
    Building = 2,
    Food = 3,
    Landmark = 4,
    Prop = 5,
    Vehicle = 6,
}
