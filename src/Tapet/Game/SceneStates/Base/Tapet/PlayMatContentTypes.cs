/*
 * Registers the camera configuration and the map component with the content type registry from a
 * module initializer, so no caller invokes it.
 */
using System.Runtime.CompilerServices;
using Engine.Content;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet;

internal static class PlayMatContentTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register<TapetCameraConfig>();
        TypeRegistry.Register<TapetMap>();
    }
}
