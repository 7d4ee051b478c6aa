using System.Runtime.CompilerServices;
using Engine.Content;

namespace Engine.Physics;

/// <summary>The colliders content may name, so object templates can carry their shapes.</summary>
internal static class PhysicsTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register<SphereCollider>();
        TypeRegistry.Register<BoxCollider>();
        TypeRegistry.Register<CapsuleCollider>();
        TypeRegistry.Register<MeshCollider>();
    }
}
