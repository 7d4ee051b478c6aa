/*
 * Holds display-obstruction and permission records and the formatters that map them to JSON. Each
 * formatter gives its RecordFormatter base a list of key, getter and setter, and Create supplies
 * the empty record that the setters fill. AddDeviceRecords registers the formatters with the
 * resolver's table, along with the list type that DisplayObstructionsInfo contains. A new record
 * field needs an entry in its formatter, and a new record type needs a registration too.
 */
using System.Globalization;
using Quorvel.Verdane.DisplayObstructions;
using Quorvel.Verdane.Permissions;

namespace Quorvel.Verdane.DisplayObstructions
{
    public sealed class DisplayObstruction
    {
        public bool IsTransparent;
        public int X;
        public int Y;
        public int Width;
        public int Height;

        /// <summary>
        /// The invariant culture keeps the text the same on every machine, for example "Rect: X:10
        /// Y:0 Width:80 Height:30, IsTransparent: False".
        /// </summary>
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "Rect: X:{0} Y:{1} Width:{2} Height:{3}, IsTransparent: {4}", X, Y, Width, Height, IsTransparent ? "True" : "False");
    }

    public sealed class DisplaySafeArea
    {
        public int Top;
        public int Bottom;
        public int Left;
        public int Right;
    }

    public sealed class DisplayObstructionsInfo
    {
        public string? Orientation;
        /// <summary>
        /// Both the list and its entries may be null, and ToString handles either.
        /// </summary>
        public List<DisplayObstruction?>? Obstructions;
        public DisplaySafeArea? SafeArea;

        /// <summary>
        /// A null list prints as "null" and an empty one as nothing. A null entry leaves an empty
        /// place between commas, and a null Orientation prints as empty text.
        /// </summary>
        public override string ToString()
            => "Orientation: " + Orientation + ", Obstructions: "
               + (Obstructions == null ? "null" : string.Join(",", Obstructions.Select(o => o?.ToString())));
    }
}

namespace Quorvel.Verdane.Permissions
{
    public sealed class NativePermissionData
    {
        public string? Id;
        public int PermissionState;
        public int PermissionRequestsLeft;
    }
}

namespace Quorvel.Verdane.Json
{
    /// <summary>
    /// The strings are the JSON keys, so renaming a C# field is harmless but changing a string
    /// changes the format.
    /// </summary>
    public sealed class DisplayObstructionFormatter : RecordFormatter<DisplayObstruction>
    {
        public DisplayObstructionFormatter() : base(
            Field("transparent", x => x.IsTransparent, (x, v) => x.IsTransparent = v),
            Field("x", x => x.X, (x, v) => x.X = v),
            Field("y", x => x.Y, (x, v) => x.Y = v),
            Field("width", x => x.Width, (x, v) => x.Width = v),
            Field("height", x => x.Height, (x, v) => x.Height = v))
        { }

        protected override DisplayObstruction Create() => new();
    }

    public sealed class DisplaySafeAreaFormatter : RecordFormatter<DisplaySafeArea>
    {
        public DisplaySafeAreaFormatter() : base(
            Field("top", x => x.Top, (x, v) => x.Top = v),
            Field("bottom", x => x.Bottom, (x, v) => x.Bottom = v),
            Field("left", x => x.Left, (x, v) => x.Left = v),
            Field("right", x => x.Right, (x, v) => x.Right = v))
        { }

        protected override DisplaySafeArea Create() => new();
    }

    /// <summary>
    /// The nested list and safe area are handled by their own registered formatters, not here.
    /// </summary>
    public sealed class DisplayObstructionsInfoFormatter : RecordFormatter<DisplayObstructionsInfo>
    {
        public DisplayObstructionsInfoFormatter() : base(
            Field("orientation", x => x.Orientation, (x, v) => x.Orientation = v),
            Field("obstructions", x => x.Obstructions, (x, v) => x.Obstructions = v),
            Field("safeArea", x => x.SafeArea, (x, v) => x.SafeArea = v))
        { }

        protected override DisplayObstructionsInfo Create() => new();
    }

    /// <summary>
    /// These keys start with a capital, unlike those of the display records, and must keep that
    /// spelling to match the data.
    /// </summary>
    public sealed class NativePermissionDataFormatter : RecordFormatter<NativePermissionData>
    {
        public NativePermissionDataFormatter() : base(
            Field("Id", x => x.Id, (x, v) => x.Id = v),
            Field("PermissionState", x => x.PermissionState, (x, v) => x.PermissionState = v),
            Field("PermissionRequestsLeft", x => x.PermissionRequestsLeft, (x, v) => x.PermissionRequestsLeft = v))
        { }

        protected override NativePermissionData Create() => new();
    }

    public sealed partial class VerdaneJsonResolver
    {
        static partial void AddDeviceRecords(FormatterTable table)
        {
            table.Add(() => new DisplayObstructionFormatter())
                 .Add(() => new DisplaySafeAreaFormatter())
                 .Add(() => new DisplayObstructionsInfoFormatter())
                 .Add(() => new NativePermissionDataFormatter())
                 .AddStandard<List<DisplayObstruction?>>();
        }
    }
}
