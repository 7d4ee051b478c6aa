using System.Runtime.CompilerServices;
using Engine.Content;
using Engine.Playables;

namespace Quorvel.Packwright;

internal static class PackwrightTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register<AssetCatalog>();
        // Timelines inside assets are read and checked (unique bookmark names, clip types) by the
        // timeline module's own reader; its complaint becomes the field's content error.
        ContentValues.Register<TimelineDefinition>(static e =>
        {
            try { return TimelineReader.Read(e, "timeline"); }
            catch (TimelineFormatException ex) { throw new FormatException(ex.Message, ex); }
        });
        // Inside an asset, clip fields are read by the asset's own reader, so they can name
        // assets (an audio event) and hold curves.
        ContentValues.Register<TimelineDefinition>(static (e, reader, path) =>
        {
            try { return TimelineReader.Read(e, $"{reader.AssetLabel} {path}", (target, fields, where) => reader.ApplyFields(target, fields, where)); }
            catch (TimelineFormatException ex) { throw reader.Error(path, ex.Message, ex); }
        });
    }
}
