using Quorvel.Corvane;
using Quorvel.Verdane.Backend;
using Quorvel.Verdane.Backend.Configuration;

namespace Quorvel.Verdane.Analytics;

/// <summary>
/// Owns the analytics sink and keeps the builder's active groups in step with the backend
/// configuration: applied at once when a configuration is there, and after every download.
/// </summary>
public sealed class BigQueryManager
{
    public BigQueryManager(IBigQueryPlugin bigQueryPlugin, BackendConfigurationManager backendConfigurationManager)
    {
        ArgumentNullException.ThrowIfNull(bigQueryPlugin);
        ArgumentNullException.ThrowIfNull(backendConfigurationManager);
        BigQueryPlugin = bigQueryPlugin;
        BigQueryEventBuilder.BigQueryPlugin = bigQueryPlugin;
        backendConfigurationManager.RegisterAndTriggerConfigurationChanged<CommonBackendConfiguration>(ApplyActiveGroups);
    }

    public event Action? OnActiveGroupsChanged;

    public IBigQueryPlugin BigQueryPlugin { get; }

    /// <summary>Replaces the active groups with the configuration's non-blank entries.</summary>
    public void ApplyActiveGroups(CommonBackendConfiguration gridData)
    {
        var groups = BigQueryEventBuilder.ActiveGroupIds;
        groups.Clear();
        var list = gridData?.ActiveBqEventGroups;
        if (list != null)
        {
            foreach (var group in list)
                if (!string.IsNullOrWhiteSpace(group)) groups.Add(group);
        }
        OnActiveGroupsChanged?.Invoke();
    }
}
