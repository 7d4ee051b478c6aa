/*
 * Records for downloaded configurations: a save object holding three strings, and a list of named
 * JSON documents as raw bytes.
 */
using Quorvel.Verdane.Json;

namespace Quorvel.Verdane.Backend.CDN;

public sealed class CdnConfigurationSaveObject
{
    public string? Url;
    public string? Check;
    public string? Data;
}

/// <summary>An entry of a configuration asset: a named JSON document.</summary>
public sealed class Configuration
{
    public byte[]? ConfigurationJson;
    public string? Name;
}

public sealed class CdnConfigurations
{
    public List<Configuration> Configurations = new();
}

/// <summary>
/// Maps the save object to the short keys u, h and d; changing a key would stop already saved
/// objects from being read back.
/// </summary>
public sealed class CdnConfigurationSaveObjectFormatter : RecordFormatter<CdnConfigurationSaveObject>
{
    public CdnConfigurationSaveObjectFormatter() : base(
        Field("u", x => x.Url, (x, v) => x.Url = v),
        Field("h", x => x.Check, (x, v) => x.Check = v),
        Field("d", x => x.Data, (x, v) => x.Data = v))
    { }

    protected override CdnConfigurationSaveObject Create() => new();
}
