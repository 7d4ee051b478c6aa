/*
 * Reads JSON clip descriptions, expands each into one clip per rig it names, and writes the
 * results as binary archives with JSON assets beside them. WriteAll drives it: ReadAll parses
 * every description through Read, MakeTrack and Channel turn each joint's channels into keys, then
 * Archive passes the tracks to ClipArchiveWriter and ClipJson describes the clip. Skeleton assets
 * follow for the rigs that have a folder. Track order is the joint order of the rig, and
 * SkeletonJson lists its bindings in that same order, so the two must stay in step. Bad
 * descriptions mostly surface as InvalidDataException naming the source.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuilder.Models;
using Engine;

namespace ContentBuilder.Animation;

/// <summary>
/// Makes the toys' skeletal clips from keyframe descriptions (content/animation/clips/**/NAME.keys.json).
/// A description names the rigs it is for, its length, its events and, per joint, channels:
/// <c>move</c> (metres from the rest position, scaled by the rig's size), <c>rotate</c> (Euler
/// degrees), <c>scale</c> and <c>face</c> (the control joint's scale, held until the next key: the
/// eye and mouth variants). A channel is a list of keys <c>[t, x, y, z]</c>, linear between keys,
/// or a wave <c>{ "wave": [x, y, z], "period": p, "from": a, "to": b, "phase": f, "offset": [x, y, z] }</c>
/// sampled at the clip rate. <c>"rigs"</c> may give a rig its own joints (replacing the shared ones).
/// Every joint of the rig gets a track, in the skeleton's order; a joint without channels holds its rest.
/// </summary>
public static class ClipSynth
{
    public const string SourceFolder = "animation/clips";
    public const string SourceSuffix = ".keys.json";
    /// <summary>
    /// Keys per second for waves only; listed keys keep their own times. A wave with a period of
    /// 0.4 s gets 6 keys per cycle, joined by straight lines.
    /// </summary>
    public const float SampleRate = 15f;

    public sealed record Event(float Time, string Function);

    /// <summary>
    /// MakeTrack fills all three lists, giving each at least one key, which the archive writer
    /// demands.
    /// </summary>
    public sealed class Track
    {
        public List<(float Time, Vector3 Value)> Translation { get; } = new();
        public List<(float Time, Quaternion Value)> Rotation { get; } = new();
        public List<(float Time, Vector3 Value)> Scale { get; } = new();
    }

    public sealed class Clip
    {
        public required string Rig { get; init; }
        public required string Name { get; init; }
        public required float Duration { get; init; }
        public required string Source { get; init; }
        /// <summary>
        /// Index i belongs to joint i of the rig; nothing in the track itself names its joint.
        /// </summary>
        public List<Track> Tracks { get; } = new();
        public List<Event> Events { get; } = new();
        public List<string> StopEvents { get; } = new();
    }

    /// <summary>How far a rig's "move" offsets go, by its size (the cow is 1).</summary>
    public static float MoveScale(string rig) => rig switch { "pig" => 0.6f, "horse" => 1.25f, _ => 1f };

    /// <summary>
    /// Built from the rig and clip name alone, so editing keys keeps the id while renaming the
    /// description changes it.
    /// </summary>
    public static string ClipGuid(string rig, string name) => ModelSynth.Md5Hex($"tapet.clip.{rig}.{name}");

    /// <summary>The rest scale of a joint: the face control joint rests at variant 0.</summary>
    public static Vector3 RestScale(RigSynth.Rig rig, string joint) => joint == rig.BlinkJoint ? Vector3.Zero : Vector3.One;

    /// <summary>Every clip of every description under the content folder, in file order.</summary>
    public static List<Clip> ReadAll(string contentDir)
    {
        var dir = Path.Combine(contentDir, SourceFolder);
        var clips = new List<Clip>();
        // A content folder without descriptions gives an empty list, not an error.
        if (!Directory.Exists(dir)) return clips;
        // Rigs are built once and shared by all descriptions of this call.
        var rigs = new Dictionary<string, RigSynth.Rig>(StringComparer.Ordinal);
        // Ordinal sorting fixes the order of clips regardless of how the file system lists them or
        // which culture is set.
        foreach (var file in Directory.EnumerateFiles(dir, "*" + SourceSuffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var display = "content/" + Path.GetRelativePath(contentDir, file).Replace('\\', '/');
            clips.AddRange(Read(display, File.ReadAllText(file), name =>
            {
                // The entry is stored only after Build returns; if Build throws, nothing is cached
                // and the exception reaches Read, which handles ArgumentException.
                if (!rigs.TryGetValue(name, out var r)) rigs[name] = r = RigSynth.Build(name);
                return r;
            }));
        }
        return clips;
    }

    /// <summary>The clips of one description, one per rig it names.</summary>
    public static List<Clip> Read(string display, string json, Func<string, RigSynth.Rig> rigOf)
    {
        JsonObject root;
        try
        {
            // Valid JSON that is not an object, such as a list or null, throws here as well, so it
            // ends in the same catch as malformed text.
            root = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("a clip description must be a JSON object");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{display}: not a valid clip description: {ex.Message}");
        }
        // A misspelt key stops the build here; otherwise its content would be silently ignored.
        foreach (var (k, _) in root)
            if (k is not ("for" or "duration" or "events" or "stopEvents" or "joints" or "rigs"))
                throw new InvalidDataException($"{display}: unknown key '{k}'");
        // The suffix is cut by length without being compared, so display must end in it:
        // "content/animation/clips/farm/walk.keys.json" gives "walk". Folders do not enter the
        // name.
        var name = Path.GetFileName(display)[..^SourceSuffix.Length];
        var duration = Number(root["duration"], display, "duration");
        // Stricter than the archive writer, which would accept a duration of zero.
        if (!(duration > 0f)) throw new InvalidDataException($"{display}: 'duration' must be above 0");
        var rigList = root["for"] as JsonArray ?? throw new InvalidDataException($"{display}: 'for' must list the rigs");
        // Without shared joints the clip can still be made: joints not given under "rigs" hold
        // their rest.
        var shared = root["joints"] as JsonObject ?? new JsonObject();
        var overrides = root["rigs"] as JsonObject;
        var result = new List<Clip>();
        foreach (var rigNode in rigList)
        {
            var rigName = rigNode?.GetValue<string>() ?? throw new InvalidDataException($"{display}: 'for' holds a non-text entry");
            RigSynth.Rig rig;
            // An ArgumentException from the lookup is taken to mean an unknown rig; other
            // exceptions pass through unchanged.
            try { rig = rigOf(rigName); }
            catch (ArgumentException) { throw new InvalidDataException($"{display}: no rig named '{rigName}'"); }
            var clip = new Clip { Rig = rigName, Name = name, Duration = duration, Source = display };
            var joints = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
            foreach (var (k, v) in shared) joints[k] = v as JsonObject ?? throw new InvalidDataException($"{display}: joint '{k}' must be an object");
            // An override replaces the whole joint, not single channels. If the shared joint has
            // "rotate" and "scale" and the rig's own has only "rotate", the scale returns to rest
            // for that rig.
            if (overrides?[rigName] is JsonObject own)
                foreach (var (k, v) in own) joints[k] = v as JsonObject ?? throw new InvalidDataException($"{display}: {rigName} joint '{k}' must be an object");
            // Runs after the merge, so a shared joint must exist in every rig listed under "for".
            // Without this check a wrong path would be dropped unnoticed, because the loop below
            // looks only at the rig's joints.
            foreach (var k in joints.Keys)
                if (!rig.Joints.Exists(j => j.Path == k)) throw new InvalidDataException($"{display}: rig '{rigName}' has no joint '{k}'");
            // Walking the rig and not the description gives one track per joint in skeleton order,
            // however the JSON is ordered.
            foreach (var joint in rig.Joints)
            {
                var channels = joints.GetValueOrDefault(joint.Path);
                clip.Tracks.Add(MakeTrack(display, rig, joint, channels, duration, MoveScale(rigName)));
            }
            if (root["events"] is JsonArray events)
                foreach (var e in events)
                {
                    var time = Number(e?["time"], display, "events.time");
                    var fn = e?["function"]?.GetValue<string>();
                    if (string.IsNullOrEmpty(fn)) throw new InvalidDataException($"{display}: an event has no 'function'");
                    // Both ends are allowed: an event may fall at 0 or exactly at the duration.
                    if (time < 0f || time > duration) throw new InvalidDataException($"{display}: event '{fn}' at {time} s is outside the clip's {duration} s");
                    clip.Events.Add(new Event(time, fn));
                }
            if (root["stopEvents"] is JsonArray stops)
                foreach (var e in stops)
                {
                    // TryGetValue turns an entry that is not text into null, so it gets the same
                    // error as an empty name.
                    var fn = e is JsonValue v && v.TryGetValue<string>(out var f) ? f : null;
                    if (string.IsNullOrEmpty(fn)) throw new InvalidDataException($"{display}: a stop event must name a function");
                    clip.StopEvents.Add(fn);
                }
            result.Add(clip);
        }
        return result;
    }

    /// <summary>
    /// Absent channels become one key at rest, so a null channels object yields a track that holds
    /// the rest pose.
    /// </summary>
    private static Track MakeTrack(string display, RigSynth.Rig rig, RigSynth.Joint joint, JsonObject? channels, float duration, float moveScale)
    {
        var track = new Track();
        var where = $"{display}: joint '{joint.Path}'";
        var restScale = RestScale(rig, joint.Path);
        if (channels != null)
            foreach (var (k, _) in channels)
                if (k is not ("move" or "rotate" or "scale" or "face"))
                    throw new InvalidDataException($"{where}: unknown channel '{k}'");
        // Keys are offsets, and the rest position is added after scaling: a move of 0.5 on the pig
        // becomes rest + 0.3. An absent channel gives a zero offset, hence the rest position
        // itself.
        foreach (var (t, v) in Channel(channels?["move"], duration, Vector3.Zero, step: false, $"{where}, move"))
            track.Translation.Add((t, joint.Rest + v * moveScale));
        // Angles are converted key by key, so the archive holds quaternions and any blending
        // happens between those, not between Euler angles.
        foreach (var (t, v) in Channel(channels?["rotate"], duration, Vector3.Zero, step: false, $"{where}, rotate"))
            track.Rotation.Add((t, MathX.Euler(v)));
        // Both names feed the same scale keys. Unlike "move", the values are final scales and not
        // offsets from rest.
        var scaleNode = channels?["scale"] ?? channels?["face"];
        if (channels?["face"] != null && joint.Path != rig.BlinkJoint) throw new InvalidDataException($"{where}: only the face control joint has a 'face' channel");
        // With step set, face keys at 0 and 0.5 s get an extra key at about 0.4917 s that repeats
        // the first value. Keys 1/120 s apart or closer get no extra key.
        foreach (var (t, v) in Channel(scaleNode, duration, restScale, step: channels?["face"] != null, $"{where}, scale"))
            track.Scale.Add((t, v));
        return track;
    }

    /// <summary>Keys of one channel, times ascending within [0, duration]; one rest key when absent.</summary>
    private static List<(float Time, Vector3 Value)> Channel(JsonNode? node, float duration, Vector3 rest, bool step, string where)
    {
        var keys = new List<(float, Vector3)>();
        switch (node)
        {
            // Absent means rest; an empty list is refused further down.
            case null:
                keys.Add((0f, rest));
                return keys;
            case JsonArray arr:
                foreach (var k in arr)
                {
                    if (k is not JsonArray { Count: 4 } four) throw new InvalidDataException($"{where}: a key must be [time, x, y, z]");
                    var t = Number(four[0], where, "time");
                    // The small tolerance accepts an end key written with slightly different
                    // rounding than the duration.
                    if (t < 0f || t > duration + 1e-4f) throw new InvalidDataException($"{where}: key time {t} is outside the clip's {duration} s");
                    if (keys.Count > 0 && t <= keys[^1].Item1) throw new InvalidDataException($"{where}: key times must rise ({t} after {keys[^1].Item1})");
                    var v = new Vector3(Number(four[1], where, "x"), Number(four[2], where, "y"), Number(four[3], where, "z"));
                    // A held key ends just before the next one, so the value jumps rather than blends.
                    if (step && keys.Count > 0 && t - 1f / 120f > keys[^1].Item1) keys.Add((t - 1f / 120f, keys[^1].Item2));
                    // Times within the tolerance are pulled back to the duration, since the
                    // archive writer refuses anything beyond it.
                    keys.Add((MathF.Min(t, duration), v));
                }
                if (keys.Count == 0) throw new InvalidDataException($"{where}: no keys");
                return keys;
            case JsonObject wave:
            {
                var amp = Vec(wave["wave"], where, "wave");
                // The default centre is the rest value, so a scale wave without an offset swings
                // around 1 on an ordinary joint, while move and rotate swing around 0.
                var offset = wave["offset"] != null ? Vec(wave["offset"], where, "offset") : rest;
                var period = Number(wave["period"], where, "period");
                if (!(period > 0f)) throw new InvalidDataException($"{where}: 'period' must be above 0");
                var from = wave["from"] != null ? Number(wave["from"], where, "from") : 0f;
                var to = wave["to"] != null ? Number(wave["to"], where, "to") : duration;
                var phase = wave["phase"] != null ? Number(wave["phase"], where, "phase") : 0f;
                // Also refuses an empty or reversed span, so at least one sampling step follows.
                if (from < 0f || to > duration + 1e-4f || to <= from) throw new InvalidDataException($"{where}: the wave must lie within the clip");
                // Time counts from the start of the wave and phase is in cycles, not radians: a
                // phase of 0.25 starts at offset + amp.
                Vector3 At(float t) => offset + amp * MathF.Sin(2f * MathF.PI * ((t - from) / period + phase));
                // Covers the time before the wave. With phase 0 the wave starts at the offset, so
                // the value holds still until then; with another phase it moves linearly towards
                // the first sample.
                if (from > 0f) keys.Add((0f, offset));
                // Rounding up makes the last step reach the end: a span of 0.5 s gives 7.5, so n
                // is 8, and the sample at 8/15 s is clamped to 0.5 s.
                var n = (int)MathF.Ceiling((to - from) * SampleRate);
                for (var i = 0; i <= n; i++)
                {
                    var t = MathF.Min(from + i / SampleRate, to);
                    // Rounding can add a step whose clamped time equals the previous one; a
                    // repeated time would be refused by the archive writer.
                    if (keys.Count > 0 && t <= keys[^1].Item1) continue;
                    keys.Add((t, At(t)));
                }
                // After the wave the value runs linearly to the offset at the clip's end. A wave
                // that stops mid-cycle therefore eases back over the remaining time.
                if (to < duration) keys.Add((duration, offset));
                return keys;
            }
            default:
                throw new InvalidDataException($"{where}: a channel is a list of keys or a wave");
        }
    }

    /// <summary>
    /// A missing node, text or any other kind fails the pattern and raises the error, so callers
    /// need a null test only for optional values. Range checks are left to them.
    /// </summary>
    private static float Number(JsonNode? node, string where, string what)
    {
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
        throw new InvalidDataException($"{where}: '{what}' must be a number");
    }

    private static Vector3 Vec(JsonNode? node, string where, string what)
    {
        // Exactly three entries are required; a shorter or longer list is refused.
        if (node is JsonArray { Count: 3 } a) return new Vector3(Number(a[0], where, what), Number(a[1], where, what), Number(a[2], where, what));
        throw new InvalidDataException($"{where}: '{what}' must be [x, y, z]");
    }

    // ---- the archive ----

    /// <summary>The clip in the runtime's archive format.</summary>
    public static byte[] Archive(Clip clip)
    {
        // Read has already ensured a duration above zero, which the constructor accepts.
        var writer = new ClipArchiveWriter(clip.Duration);
        foreach (var t in clip.Tracks)
        {
            var w = writer.AddTrack();
            foreach (var (time, v) in t.Translation) w.Translations.Add(new(time, v));
            foreach (var (time, q) in t.Rotation) w.Rotations.Add(new(time, q));
            foreach (var (time, v) in t.Scale) w.Scales.Add(new(time, v));
        }
        // The writer knows tracks only by number, so the source and rig are added here; the first
        // exception is kept as the inner one.
        try { return writer.ToArray(); }
        catch (InvalidDataException ex) { throw new InvalidDataException($"{clip.Source} ({clip.Rig}): {ex.Message}", ex); }
    }

    // ---- the written files ----

    public static string ClipFolder(string rig) => $"animation/{rig}";

    /// <summary>Writes every clip as its archive and its clip asset beside it; unchanged files are left alone.</summary>
    public static IReadOnlyList<string> WriteAll(string contentDir)
    {
        var written = new List<string>();
        // All descriptions are read before the first write, so an invalid one leaves the output
        // untouched. A refusal by the archive writer comes later, when files of earlier clips may
        // already be written.
        foreach (var clip in ReadAll(contentDir))
        {
            var dir = Path.Combine(contentDir, ClipFolder(clip.Rig));
            Directory.CreateDirectory(dir);
            // The archive goes first because the JSON asset refers to it by file name.
            written.Add(WriteBytes(Path.Combine(dir, clip.Name + ".anim"), Archive(clip)));
            written.Add(ModelSynth.Write(Path.Combine(dir, clip.Name + ".json"), ClipJson(clip)));
        }
        // Runs after the clips because their loop creates the folders; a rig without a folder gets
        // no skeleton file.
        foreach (var rig in RigSynth.RigNames)
        {
            var dir = Path.Combine(contentDir, ClipFolder(rig));
            if (!Directory.Exists(dir)) continue;
            written.Add(ModelSynth.Write(Path.Combine(dir, rig + "_skeleton.json"), SkeletonJson(RigSynth.Build(rig))));
        }
        return written;
    }

    private static string WriteBytes(string path, byte[] bytes)
    {
        // Identical content is not rewritten, which keeps the file's timestamp; the path is
        // returned either way.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return path;
        // Writing beside the target and then renaming means an interrupted write can leave a .tmp
        // file but not a half-written archive.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Clip assets refer to the skeleton by this id and the skeleton asset declares it, so both
    /// must take it from here.
    /// </summary>
    public static string SkeletonGuid(string rig) => ModelSynth.Md5Hex($"tapet.skeleton.{rig}");

    /// <summary>
    /// The result includes the surrounding quotes, so the templates put none around it.
    /// </summary>
    private static string Esc(string s) => JsonSerializer.Serialize(s);

    public static string ClipJson(Clip clip)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"guid\": \"{ClipGuid(clip.Rig, clip.Name)}\",\n");
        sb.Append("  \"type\": \"Ozz.Playback.OzzAnimationClip\",\n");
        sb.Append($"  \"name\": \"{clip.Rig}_{clip.Name}\",\n");
        sb.Append("  \"fields\": {\n");
        sb.Append($"    \"animationData\": {{ \"$file\": \"{clip.Name}.anim\" }},\n");
        // Ends without a comma or line break: each optional list below brings its own leading
        // ",\n", which keeps the JSON valid whether or not they are present.
        sb.Append($"    \"skeleton\": {{ \"$asset\": \"{SkeletonGuid(clip.Rig)}\" }}");
        if (clip.Events.Count > 0)
        {
            sb.Append(",\n    \"events\": [");
            // Times keep at most four decimals and always use a dot: 0.33333 becomes 0.3333, and 1
            // stays 1.
            for (var i = 0; i < clip.Events.Count; i++)
                sb.Append(i == 0 ? "\n" : ",\n").Append($"      {{ \"_functionName\": {Esc(clip.Events[i].Function)}, \"_time\": {clip.Events[i].Time.ToString("0.####", CultureInfo.InvariantCulture)} }}");
            sb.Append("\n    ]");
        }
        if (clip.StopEvents.Count > 0)
            sb.Append(",\n    \"stopEvents\": [").Append(string.Join(", ", clip.StopEvents.Select(f => $"{{ \"_functionName\": {Esc(f)} }}"))).Append(']');
        sb.Append("\n  }\n}\n");
        return sb.ToString();
    }

    /// <summary>The rig's skeleton asset: every joint binding, in the clips' track order.</summary>
    public static string SkeletonJson(RigSynth.Rig rig)
    {
        // Order matters: entry i must describe the joint that Read gave track i.
        var bindings = rig.Joints.Select(j => new Ozz.Playback.OzzSkeletonBinding(rig.BindingPath(j))).ToArray();
        // The id is computed from the bindings, so changing them calls for writing the skeleton
        // again; it is stored as two number fields.
        Ozz.Playback.OzzSkeleton.ToIdHalves(Ozz.Playback.OzzSkeleton.ComputeSkeletonID(bindings), out var upper, out var lower);
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"guid\": \"{SkeletonGuid(rig.Name)}\",\n");
        sb.Append("  \"type\": \"Ozz.Playback.OzzSkeleton\",\n");
        sb.Append($"  \"name\": \"{rig.Name}_skeleton\",\n");
        sb.Append("  \"fields\": {\n");
        sb.Append($"    \"skeletonIDUpper\": {upper.ToString(CultureInfo.InvariantCulture)},\n");
        sb.Append($"    \"skeletonIDLower\": {lower.ToString(CultureInfo.InvariantCulture)},\n");
        sb.Append("    \"bindings\": [");
        for (var i = 0; i < bindings.Length; i++)
            sb.Append(i == 0 ? "\n" : ",\n").Append($"      {{ \"path\": {Esc(bindings[i].Path)} }}");
        sb.Append("\n    ]\n  }\n}\n");
        return sb.ToString();
    }
}
