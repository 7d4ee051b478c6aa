/*
 * Turns the UTF-8 bytes of one asset into a checked envelope. Parse is the only way in, as the
 * constructor is private: it returns a complete envelope or throws ContentException. Fields and
 * Root are views into the JsonDocument the envelope owns, so read them before Dispose; the strings
 * outlast it. Whether the type name is registered is left to the caller.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// One asset as content stores it: <c>{ "guid": "32 lowercase hex", "type": "registered type
/// name", "name": "...", "fields": { ... } }</c>. The document stays alive while the fields
/// are in use.
/// </summary>
public sealed class AssetEnvelope : IDisposable
{
    private readonly JsonDocument _document;

    private AssetEnvelope(JsonDocument document, string guid, string type, string name, JsonElement fields)
    {
        _document = document;
        Guid = guid;
        Type = type;
        Name = name;
        Fields = fields;
    }

    public string Guid { get; }
    public string Type { get; }
    public string Name { get; }
    public JsonElement Fields { get; }
    public JsonElement Root => _document.RootElement;
    public string Label => ContentReader.Label(Name, Guid);

    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>Parses and checks the envelope; <paramref name="source"/> names the file or bundle entry in errors.</summary>
    public static AssetEnvelope Parse(ReadOnlyMemory<byte> utf8, string source)
    {
        JsonDocument doc;
        // The document reads from utf8 without copying it, so those bytes must stay unchanged
        // until Dispose.
        try { doc = JsonDocument.Parse(utf8, Options); }
        catch (JsonException ex) { throw new ContentException(source, "", $"not valid JSON: {ex.Message}", ex); }
        try
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(source, "", "an asset must be a JSON object");
            string Text(string key)
            {
                if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String)
                    throw new ContentException(source, key, $"missing text \"{key}\"");
                return v.GetString()!;
            }
            var guid = Text("guid");
            if (!IsValidGuid(guid)) throw new ContentException(source, "guid", $"'{guid}' is not 32 lowercase hex digits");
            var type = Text("type");
            // Unlike guid and type, a missing or non-text name is no error and becomes "".
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            // With no "fields" key this stays a default element of kind Undefined, which passes
            // the check below; an explicit null has kind Null and is refused.
            var fields = root.TryGetProperty("fields", out var f) ? f : default;
            if (fields.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined))
                throw new ContentException(source, "fields", "\"fields\" must be an object");
            return new AssetEnvelope(doc, guid, type, name, fields);
        }
        catch
        {
            // The envelope takes ownership only on return, so a failed check must release the
            // document here.
            doc.Dispose();
            throw;
        }
    }

    public static bool IsValidGuid(string? guid)
    {
        if (guid == null || guid.Length != 32) return false;
        // Upper case fails too: bundle entries are looked up by ordinal comparison, so a GUID
        // needs one spelling.
        foreach (var c in guid)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    public void Dispose() => _document.Dispose();
}
