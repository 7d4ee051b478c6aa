using Engine.Host;

namespace Tapet.Tests.Shell;

/// <summary>
/// Answers every host call with nothing, records the calls, releases the message queue on the
/// handshake and closes the post-loading dialog with a message, as the desktop host does.
/// </summary>
public sealed class FakeHost : INativeHost
{
    private readonly Dictionary<string, Service> _services = new(StringComparer.Ordinal);

    public readonly List<string> Calls = new();
    public bool CloseDialogAutomatically { get; set; } = true;
    /// <summary>The user's country override as the host keeps it; every write is also in <see cref="CountryWrites"/>.</summary>
    public string? CountryOverride { get; set; }
    public readonly List<string?> CountryWrites = new();
    /// <summary>Whether the desktop has a program that opens links (its answer to "openUrl").</summary>
    public bool CanOpenUrls { get; set; } = true;

    public object? Call(string method, object?[] args)
    {
        Calls.Add(method);
        switch (method)
        {
            case "readyToReceiveMessages": NativeHost.Messages.Release(); return null;
            case "getStoreGroup": return "googleplay";
            case "getUid": return "test-user";
            case "getAppLanguage": return "en";
            case "getUserCountryCodeOverride": return CountryOverride;
            case "openUrl": return CanOpenUrls;
            case "setUserCountryCodeOverride": CountryOverride = (string?)args[0]; CountryWrites.Add(CountryOverride); return null;
            default: return null;
        }
    }

    public INativeService? GetService(string getter)
    {
        if (!_services.TryGetValue(getter, out var s)) _services[getter] = s = new Service(this, getter);
        return s;
    }

    public void CloseDialog() => NativeHost.Messages.Enqueue("NativeInterface", "_OnPostLoadingDialogClosed");

    private sealed class Service : INativeService
    {
        private readonly FakeHost _host;
        private readonly string _name;

        public Service(FakeHost host, string name)
        {
            _host = host;
            _name = name;
        }

        public object? Call(string method, object?[] args)
        {
            _host.Calls.Add(_name + "." + method);
            if (method == "showPostLoadingDialog" && _host.CloseDialogAutomatically) _host.CloseDialog();
            return null;
        }
    }
}

public sealed class RecordingWatchdog : Tapet.Game.Managers.IAnrWatchdogControl
{
    public readonly List<string> Calls = new();
    public void Spawn(TimeSpan timeout) => Calls.Add("spawn " + timeout.TotalSeconds);
    public void Feed() => Calls.Add("feed");
    public void Pause() => Calls.Add("pause");
    public void Resume() => Calls.Add("resume");
}
