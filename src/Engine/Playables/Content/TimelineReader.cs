/*
 * Turns timeline JSON into a TimelineDefinition in two stages. Parse walks the document through
 * ReadTrack, ReadClip and ReadMarker, creating objects by registered type name and stopping at the
 * first malformed input; Validate then inspects the finished object tree and collects the rules it
 * breaks. The Read overloads throw the first of these errors, while Check returns them as a list.
 * A "where" text grows as the walk goes deeper, so messages point at the bad element. Fill hands
 * "fields" objects to the scoped reader, the installed one or AuthoredFields.
 */
using System.Text.Json;
using Engine.Content;

namespace Engine.Playables;

/// <summary>A timeline asset that cannot be read; the message names the file and the bad input.</summary>
public sealed class TimelineFormatException : Exception
{
    public TimelineFormatException(string message) : base(message) { }
}

/// <summary>
/// Reads and validates timeline assets (JSON). Track, clip and marker types are named by their
/// registered names (<see cref="TypeRegistry"/>); anything else is rejected by name.
/// <code>
/// { "name": "BucketPour", "duration": 2.0,
///   "tracks": [
///     { "type": "Quorvel.Timeline.ObjectActivationTrack", "name": "Splash", "binding": "splash",
///       "fields": { "postPlaybackState": "Revert" },
///       "clips": [ { "type": "Quorvel.Timeline.ObjectActivationTrackClip", "name": "Active",
///                    "start": 0, "duration": 1, "preExtrapolation": "None", "postExtrapolation": "Hold", "fields": { } } ],
///       "children": [ ] },
///     { "type": "Engine.Playables.MarkerTrack", "name": "Markers",
///       "markers": [ { "type": "Quorvel.Timeline.TimelineBookmark", "name": "Fill", "time": 0, "fields": { "onReach": "Continue" } } ] } ] }
/// </code>
/// </summary>
public static class TimelineReader
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false };

    /// <summary>
    /// How "fields" objects are applied (target, fields, where); the content layer may install its
    /// own reader so clip fields can hold asset and object references. Errors must name the input.
    /// </summary>
    public static Action<object, JsonElement, string>? FieldReader { get; set; }

    /// <summary>
    /// Set only for the length of one Read call. Being per thread, it keeps parallel reads with
    /// different readers apart, but a reader set here is not seen by work moved to another thread.
    /// </summary>
    [ThreadStatic] private static Action<object, JsonElement, string>? _scopedFieldReader;

    /// <summary>
    /// Reads and validates a timeline held in a larger document, filling "fields" objects with
    /// <paramref name="fieldReader"/> (the enclosing asset's reader, so clips can name assets).
    /// </summary>
    public static TimelineDefinition Read(JsonElement timelineObject, string sourceName, Action<object, JsonElement, string> fieldReader)
    {
        // The previous reader is put back even on failure, so a field reader can itself read a
        // nested timeline with another reader and the outer read then goes on with its own.
        var saved = _scopedFieldReader;
        _scopedFieldReader = fieldReader;
        try { return Read(timelineObject, sourceName); }
        finally { _scopedFieldReader = saved; }
    }

    /// <summary>Reads and validates; the first problem throws a <see cref="TimelineFormatException"/>.</summary>
    public static TimelineDefinition Read(ReadOnlyMemory<byte> utf8Json, string sourceName)
    {
        var timeline = Parse(utf8Json, sourceName);
        var errors = Validate(timeline, sourceName);
        if (errors.Count > 0) throw new TimelineFormatException(errors[0]);
        return timeline;
    }

    public static TimelineDefinition ReadFile(string path) => Read(File.ReadAllBytes(path), path);

    /// <summary>Every problem of an asset, for the content builder; empty when it is sound.</summary>
    public static List<string> Check(ReadOnlyMemory<byte> utf8Json, string sourceName)
    {
        try
        {
            // Parse stops at its first problem, so malformed input yields a single message; only
            // input that parses can yield several.
            return Validate(Parse(utf8Json, sourceName), sourceName);
        }
        catch (TimelineFormatException ex)
        {
            return new List<string> { ex.Message };
        }
    }

    /// <summary>What a well-formed timeline must also satisfy: unique bookmark names, clip types each track takes, sane placements.</summary>
    public static List<string> Validate(TimelineDefinition timeline, string sourceName)
    {
        var errors = new List<string>();
        // Shared by all tracks, so a bookmark name must be unique in the whole timeline, compared
        // by exact case.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var track in timeline.GetAllTracks())
        {
            foreach (var clip in track.Clips)
            {
                var where = $"{sourceName}: track \"{track.Name}\", clip \"{clip.DisplayName}\"";
                if (clip.Asset == null) errors.Add($"{where}: no clip asset.");
                else if (track.ClipAssetType is { } accepted && !accepted.IsInstanceOfType(clip.Asset))
                    errors.Add($"{where}: a {clip.Asset.GetType().Name} cannot go on a {track.GetType().Name} (it takes {accepted.Name}).");
                // Written as negated comparisons because NaN fails every comparison: NaN >= 0 is
                // false, so the negation reports it. Number's own check does not cover these
                // values, since they may come from DefaultClipDuration or from a timeline built in
                // code and passed to Validate.
                if (!(clip.Start >= 0) || !(clip.Duration >= 0) || !double.IsFinite(clip.End))
                    errors.Add($"{where}: start and duration must be finite and not negative.");
            }
            if (track is not MarkerTrack markers) continue;
            foreach (var marker in markers.Markers)
            {
                if (!(marker.Time >= 0) || !double.IsFinite(marker.Time))
                    errors.Add($"{sourceName}: track \"{track.Name}\", marker \"{marker.Name}\": time must be finite and not negative.");
                // Add returns false when the name is already in the set, so the first use passes
                // and each later one is reported. Markers that need no unique name do not enter
                // the set.
                if (marker.RequiresUniqueName && !names.Add(marker.Name))
                    errors.Add($"{sourceName}: bookmark name \"{marker.Name}\" is used more than once.");
            }
        }
        if (timeline.FixedDuration is { } d && !(d >= 0 && double.IsFinite(d)))
            errors.Add($"{sourceName}: duration must be finite and not negative.");
        return errors;
    }

    /// <summary>Reads and validates a timeline held in a larger document (an asset's fields).</summary>
    public static TimelineDefinition Read(JsonElement timelineObject, string sourceName)
    {
        var timeline = Parse(timelineObject, sourceName);
        var errors = Validate(timeline, sourceName);
        if (errors.Count > 0) throw new TimelineFormatException(errors[0]);
        return timeline;
    }

    private static TimelineDefinition Parse(ReadOnlyMemory<byte> utf8Json, string sourceName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8Json, Options); }
        catch (JsonException ex) { throw new TimelineFormatException($"{sourceName}: not valid JSON ({ex.Message})"); }
        // Elements are readable only until their document is disposed, so the whole tree is built
        // inside this using. A field reader that wants to keep an element has to clone it.
        using (doc) return Parse(doc.RootElement, sourceName);
    }

    private static TimelineDefinition Parse(JsonElement root, string sourceName)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new TimelineFormatException($"{sourceName}: a timeline must be a JSON object.");
        Known(root, sourceName, "name", "duration", "tracks");
        // Without a name the source's file name serves: "timelines/BucketPour.json" gives
        // "BucketPour".
        var timeline = new TimelineDefinition(OptionalString(root, "name", sourceName) ?? Path.GetFileNameWithoutExtension(sourceName));
        if (root.TryGetProperty("duration", out var duration)) timeline.FixedDuration = Number(duration, $"{sourceName}: duration");
        if (root.TryGetProperty("tracks", out var tracks))
        {
            var i = 0;
            // Tracks are added in document order, which is also the order in which Validate's
            // messages name their indexes' owners; the index in the text starts at zero.
            foreach (var t in Array(tracks, $"{sourceName}: tracks"))
                timeline.AddTrack(ReadTrack(t, $"{sourceName}: tracks[{i++}]"));
        }
        return timeline;
    }

    private static TimelineTrack ReadTrack(JsonElement e, string where)
    {
        Known(e, where, "type", "name", "binding", "muted", "fields", "clips", "markers", "children");
        // The name is read before the type so that an unknown type is reported with it, as in:
        // pour.json: tracks[0] ("Splash").
        var name = RequiredString(e, "name", where);
        where = $"{where} (\"{name}\")";
        var track = Create<TimelineTrack>(e, where, "track");
        track.Name = name;
        track.BindingName = OptionalString(e, "binding", where);
        if (e.TryGetProperty("muted", out var muted)) track.Muted = muted.ValueKind == JsonValueKind.True;
        // Fields are applied before clips are read, so the track already has its own settings when
        // ReadClip asks it for DefaultClipDuration.
        if (e.TryGetProperty("fields", out var fields)) Fill(track, fields, where);
        if (e.TryGetProperty("clips", out var clips))
        {
            var i = 0;
            foreach (var c in Array(clips, $"{where}: clips")) ReadClip(track, c, $"{where}: clips[{i++}]");
        }
        if (e.TryGetProperty("markers", out var markers))
        {
            // The key alone is enough to fail: an empty markers array on another kind of track is
            // an error too.
            if (track is not MarkerTrack markerTrack) throw new TimelineFormatException($"{where}: only marker tracks have markers.");
            var i = 0;
            foreach (var m in Array(markers, $"{where}: markers")) markerTrack.AddMarker(ReadMarker(m, $"{where}: markers[{i++}]"));
        }
        if (e.TryGetProperty("children", out var children))
        {
            var i = 0;
            // Recursive: a child is complete, with its own clips and children, before it is
            // attached to this track.
            foreach (var c in Array(children, $"{where}: children")) track.AddChild(ReadTrack(c, $"{where}: children[{i++}]"));
        }
        return track;
    }

    private static void ReadClip(TimelineTrack track, JsonElement e, string where)
    {
        Known(e, where, "type", "name", "start", "duration", "preExtrapolation", "postExtrapolation", "fields");
        var asset = Create<ClipAsset>(e, where, "clip");
        var name = OptionalString(e, "name", where) ?? asset.GetType().Name;
        asset.Name = name;
        where = $"{where} (\"{name}\")";
        if (e.TryGetProperty("fields", out var fields)) Fill(asset, fields, where);
        var start = e.TryGetProperty("start", out var s) ? Number(s, $"{where}: start") : 0;
        var duration = e.TryGetProperty("duration", out var d) ? Number(d, $"{where}: duration") : track.DefaultClipDuration;
        // The asset's fields are already filled when it is placed. Extrapolation can only be set
        // on the clip that AddClip returns, and an absent key leaves the mode that clip came with.
        var clip = track.AddClip(asset, start, duration, name);
        if (e.TryGetProperty("preExtrapolation", out var pre)) clip.PreExtrapolation = Extrapolation(pre, $"{where}: preExtrapolation");
        if (e.TryGetProperty("postExtrapolation", out var post)) clip.PostExtrapolation = Extrapolation(post, $"{where}: postExtrapolation");
    }

    private static TimelineMarker ReadMarker(JsonElement e, string where)
    {
        Known(e, where, "type", "name", "time", "fields");
        var marker = Create<TimelineMarker>(e, where, "marker");
        marker.Name = RequiredString(e, "name", where);
        where = $"{where} (\"{marker.Name}\")";
        marker.Time = e.TryGetProperty("time", out var t) ? Number(t, $"{where}: time") : 0;
        if (e.TryGetProperty("fields", out var fields)) Fill(marker, fields, where);
        return marker;
    }

    private static T Create<T>(JsonElement e, string where, string kind) where T : class
    {
        var typeName = RequiredString(e, "type", where);
        if (!TypeRegistry.TryGet(typeName, out var entry))
            throw new TimelineFormatException($"{where}: unknown {kind} type \"{typeName}\".");
        // Checked before the factory runs, so a marker type named in a clips list is refused
        // without creating an object.
        if (!typeof(T).IsAssignableFrom(entry.Type))
            throw new TimelineFormatException($"{where}: \"{typeName}\" is not a {kind} type.");
        return (T)entry.Factory();
    }

    private static void Fill(object target, JsonElement fields, string where)
    {
        // Exactly one reader handles the object, with no fallback between them: a key the chosen
        // reader rejects is not offered to the next.
        if (_scopedFieldReader is { } scoped) scoped(target, fields, where);
        else if (FieldReader is { } reader) reader(target, fields, where);
        else AuthoredFields.Fill(target, fields, where);
    }

    private static ClipExtrapolation Extrapolation(JsonElement e, string where)
    {
        var text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        // TryParse also accepts digits, so "7" parses and it is IsDefined that turns it away, as
        // no mode has that value. Case matters: "Hold" passes and "hold" fails.
        if (text != null && Enum.TryParse<ClipExtrapolation>(text, false, out var mode) && Enum.IsDefined(mode)) return mode;
        throw new TimelineFormatException($"{where}: expected one of {string.Join(", ", Enum.GetNames<ClipExtrapolation>())}.");
    }

    private static void Known(JsonElement e, string where, params string[] keys)
    {
        // Known has to run before other lookups on an element, because TryGetProperty throws
        // InvalidOperationException on anything but an object, and Check catches only
        // TimelineFormatException.
        if (e.ValueKind != JsonValueKind.Object) throw new TimelineFormatException($"{where}: expected an object.");
        // System.Array is written in full because this class's own Array method hides the short
        // name. Keys match by exact case, so "Name" is unknown where "name" is listed.
        foreach (var p in e.EnumerateObject())
            if (System.Array.IndexOf(keys, p.Name) < 0) throw new TimelineFormatException($"{where}: unknown key \"{p.Name}\".");
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new TimelineFormatException($"{where}: expected an array.");

    /// <summary>
    /// An absent key and a JSON null both count as missing; an empty text does not.
    /// </summary>
    private static string RequiredString(JsonElement e, string key, string where) =>
        OptionalString(e, key, where) ?? throw new TimelineFormatException($"{where}: \"{key}\" is required.");

    private static string? OptionalString(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new TimelineFormatException($"{where}: \"{key}\" must be a text.");
        return v.GetString();
    }

    private static double Number(JsonElement e, string where)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. The
        // finite test stops literals such as 1e999, which read as infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new TimelineFormatException($"{where}: expected a finite number.");
        return d;
    }
}
