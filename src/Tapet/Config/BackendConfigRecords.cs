using Engine.Content;
using Quorvel.Verdane.Ads;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence.Currency;
using Quorvel.Verdane.Persistence.DefaultEntities;

namespace Tapet.Config.BackendConfig;

/// <summary>The game's part of the backend configuration: the top-level key "t".</summary>
[AuthoredData]
public sealed class BackendConfiguration
{
    [Authored] public string? _test;
}

/// <summary>The authored default of the game's backend configuration (content/main/BackendConfiguration.json).</summary>
public sealed class BackendConfigurationObject : DataAsset
{
    [Authored] public BackendConfiguration _backendConfiguration = new();
}

public sealed class BackendConfigurationFormatter : RecordFormatter<BackendConfiguration>
{
    public BackendConfigurationFormatter() : base(Field("t", x => x._test, (x, v) => x._test = v)) { }

    protected override BackendConfiguration Create() => new();
}

/// <summary>The game's backend configuration record; second in the resolver chain.</summary>
public sealed class TapetBackendConfigJsonResolver : TableJsonResolver
{
    public static TapetBackendConfigJsonResolver Instance { get; } = new();

    private TapetBackendConfigJsonResolver() : base(static t => t
        .AddStandard<Dictionary<string, CurrencyAccount>>()
        .Add(() => new BackendConfigurationFormatter())
        .Add(() => new BaseVideoPlacementConfigFormatter())
        .Add(() => new CurrencyAccountFormatter())
        .Add(() => new UserEntityFormatter()))
    { }
}
