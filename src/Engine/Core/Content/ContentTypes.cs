using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>Registers the engine's own content types, and lets hosts make sure an assembly's types are registered.</summary>
public static class ContentTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterEngineTypes() => TypeRegistry.Register<BinaryAsset>();

    /// <summary>
    /// Runs the module initializers of <paramref name="assembly"/>, where assemblies register
    /// their content types. Hosts call it for each game assembly they load content for.
    /// </summary>
    public static void EnsureRegistered(Assembly assembly) => RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
}
