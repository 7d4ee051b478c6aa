using System.Runtime.CompilerServices;
using Engine.Content;

namespace Quorvel.Packwright;

internal static class PackwrightTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => TypeRegistry.Register<AssetCatalog>();
}
