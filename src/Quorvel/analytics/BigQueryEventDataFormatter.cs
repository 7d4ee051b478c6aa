/*
 * Adds a JSON formatter for the analytics record to the resolver's table, and defines it as a list
 * of keys, each with a getter and a setter, passed to the base class.
 */
using Quorvel.Verdane.Analytics;

namespace Quorvel.Verdane.Json
{
    public sealed partial class VerdaneJsonResolver
    {
        static partial void AddAnalyticsRecords(FormatterTable table) =>
            table.Add(() => new BigQueryEventDataFormatter());
    }
}

namespace Quorvel.Verdane.Analytics
{
    using Quorvel.Verdane.Json;

    /// <summary>
    /// The general-purpose formatter of the record: every key, absent values as null. The records
    /// handed to the sink go through the builder's own writer instead.
    /// </summary>
    public sealed class BigQueryEventDataFormatter : RecordFormatter<BigQueryEventData>
    {
        /// <summary>
        /// The data key has two sources: Data wins when it is not null, otherwise a non-empty
        /// DataUtf8 is decoded, and with both absent the value is null. Its setter clears DataUtf8,
        /// because a null Data would otherwise let old bytes show through the getter. The key names
        /// equal those in the builder's jsonKeys, so a rename has to be made in both places.
        /// </summary>
        public BigQueryEventDataFormatter() : base(
            Field("gid", x => x.GroupId, (x, v) => x.GroupId = v),
            Field("eid", x => x.EventId, (x, v) => x.EventId = v),
            Field("res", x => x.Elapsedtime, (x, v) => x.Elapsedtime = v),
            Field("p1", x => x.P1, (x, v) => x.P1 = v),
            Field("p2", x => x.P2, (x, v) => x.P2 = v),
            Field("p3", x => x.P3, (x, v) => x.P3 = v),
            Field("p4", x => x.P4, (x, v) => x.P4 = v),
            Field("p5", x => x.P5, (x, v) => x.P5 = v),
            Field("data", x => x.Data ?? (x.DataUtf8.IsEmpty ? null : System.Text.Encoding.UTF8.GetString(x.DataUtf8.Span)),
                (x, v) => { x.Data = v; x.DataUtf8 = default; }),
            Field("wifi", x => x.Wifi, (x, v) => x.Wifi = v),
            Field("rts", x => x.Timestamp, (x, v) => x.Timestamp = v),
            Field("rtzo", x => x.TimezomeOffset, (x, v) => x.TimezomeOffset = v),
            Field("usid", x => x.SessionId, (x, v) => x.SessionId = v),
            Field("oDE", x => x.OnDemand, (x, v) => x.OnDemand = v),
            Field("immediate", x => x.Immediate, (x, v) => x.Immediate = v))
        { }

        protected override BigQueryEventData Create() => new();
    }
}
