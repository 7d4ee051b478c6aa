/*
 * Bridges a handful of host services to C#: the grid configuration, compliance, mail, the cloud
 * store and the loading screen. Calls go out through AndroidPluginManager.Instance by method name,
 * either with ActivityCall or with CallAnActivityRef, which is also given the name of a getter.
 * Messages come back through ReceiveNativeMessage, where a matching name raises a C# event before
 * the method returns. Its result says whether the name was recognised, not whether anyone was
 * subscribed. CorvaneContext.Init attaches these components to the "NativeInterface" object.
 */
using Engine.Host;
using Engine.Scene;
using Quorvel.Native.AndroidInterface;

namespace Quorvel.Corvane;

/// <summary>The backend configuration the host holds, and fresh downloads it announces.</summary>
public class GridPlugin : Component, IGridPlugin, INativeMessageReceiver
{
    public event Action<string>? OnFreshDataDownload;

    /// <summary>
    /// Fetches the host's data again on each call, keeping no copy, and may yield null, which the
    /// caller has to handle.
    /// </summary>
    public virtual string? LoadGridData() => AndroidPluginManager.Instance.ActivityCall<string?>("loadGridData");

    public virtual bool ReceiveNativeMessage(string method, string? payload)
    {
        if (method != "_OnFreshGridDataDownload") return false;
        // The "!" only quiets the compiler and checks nothing at run time, so a message without a
        // payload hands null to the subscribers.
        OnFreshDataDownload?.Invoke(payload!);
        return true;
    }
}

public class CompliancePlugin : Component, ICompliancePlugin, INativeMessageReceiver
{
    /// <summary>
    /// Shared by the four outgoing calls below, so they all name the same host object; the text
    /// must equal the host's getter name.
    /// </summary>
    private const string Getter = "getComplianceManagerWrapper";

    public event Action? OnPreferenceCollectionReady;
    public event Action? OnUserCompliancePreferencesCollected;

    public virtual void CollectUserCompliancePreferences()
        => AndroidPluginManager.Instance.CallAnActivityRef(Getter, "collectUserCompliancePreferences");

    public virtual void ShowComplianceSettings()
        => AndroidPluginManager.Instance.CallAnActivityRef(Getter, "showCompliancePreferencesSettings");

    public virtual bool CanShowComplianceSettings()
        => AndroidPluginManager.Instance.CallAnActivityRef<bool>(Getter, "canShowCompliancePreferencesSettings");

    /// <summary>
    /// The arguments are matched by position, so the check must stay ahead of the id.
    /// </summary>
    public virtual bool IsCompliant(string complianceCheck, string id)
        => AndroidPluginManager.Instance.CallAnActivityRef<bool>(Getter, "isCompliant", new object?[] { complianceCheck, id });

    public virtual bool ReceiveNativeMessage(string method, string? payload)
    {
        // Neither message uses its payload; an unknown name returns false, which leaves it
        // unclaimed by this plugin.
        switch (method)
        {
            case "_OnCompliancePreferenceCollectionReady":
                OnPreferenceCollectionReady?.Invoke();
                return true;
            case "_OnUserCompliancePreferencesCollected":
                OnUserCompliancePreferencesCollected?.Invoke();
                return true;
            default:
                return false;
        }
    }
}

public class EmailPlugin : Component, IEmailPlugin, INativeMessageReceiver
{
    public event Action? OnRequestToShowIosExceptionEmail;

    /// <summary>
    /// The path array is nested as one element, so the host is given four arguments however many
    /// paths there are.
    /// </summary>
    public virtual void StartSendingLogsViaEmail(string recipientEmail, string subject, string body, string[] attachmentPaths)
        => AndroidPluginManager.Instance.ActivityCall("startSendingLogsViaEmail", new object?[] { recipientEmail, subject, body, attachmentPaths });

    /// <summary>Only the other mobile platform mails the latest exception; nothing is sent here.</summary>
    public virtual void SendEmailWithLatestException(string recipientEmail, string subject, string body, string[] attachmentPaths) { }

    /// <summary>The flag is not passed on: both kinds of mail ask the same question.</summary>
    public virtual bool CanSendEmail(bool isException) => AndroidPluginManager.Instance.ActivityCall<bool>("canSendEmail");

    public virtual void StartSendingEmail(string recipientEmail, string subject, string body, string[] attachmentPaths)
        => AndroidPluginManager.Instance.ActivityCall("startSendingEmail", new object?[] { recipientEmail, subject, body, attachmentPaths });

    public virtual bool ReceiveNativeMessage(string method, string? payload)
    {
        // The event's name mentions the other platform, but this message raises it here too.
        if (method != "_RequestToShowExceptionEmail") return false;
        OnRequestToShowIosExceptionEmail?.Invoke();
        return true;
    }
}

/// <summary>The cloud key-value store of the other mobile platform; absent here.</summary>
public class ICloudPlugin : Component, IICloudPlugin, INativeMessageReceiver
{
    public event Action<string>? OniOSiCloudValueChanged;

    /// <summary>
    /// The value is dropped, so ReadFromICloud does not reflect it afterwards.
    /// </summary>
    public virtual void SaveToICloud(string key, string value) { }

    public virtual string ReadFromICloud(string key) => string.Empty;

    public virtual bool ReceiveNativeMessage(string method, string? payload)
    {
        if (method != "_ObservedICloudValueChanged") return false;
        OniOSiCloudValueChanged?.Invoke(payload!);
        return true;
    }
}

/// <summary>The host's loading screen and the dialog it shows once loading is done.</summary>
public class LoadingScreenPlugin : Component, ILoadingScreenPlugin, INativeMessageReceiver
{
    /// <summary>
    /// Public so that other code can address the same host object; the four calls below depend on
    /// it.
    /// </summary>
    public const string ActivityGetter = "getLoadingScreen";

    public event Action? OnPostLoadingDialogClosed;

    /// <summary>
    /// The value is forwarded as given, with no clamping or range check on this side.
    /// </summary>
    public virtual void SetLoadingScreenProgress(float progress)
        => AndroidPluginManager.Instance.CallAnActivityRef(ActivityGetter, "setProgress", new object?[] { progress });

    public virtual void ShowPostLoadingDialog()
        => AndroidPluginManager.Instance.CallAnActivityRef(ActivityGetter, "showPostLoadingDialog");

    public virtual void HideLoadingScreen()
        => AndroidPluginManager.Instance.CallAnActivityRef(ActivityGetter, "hide");

    /// <summary>Colours are 32-bit ARGB.</summary>
    public virtual void SetLoadingScreenProgressText(string text, int color, int outlineColor)
        => AndroidPluginManager.Instance.CallAnActivityRef(ActivityGetter, "setProgressText", new object?[] { text, color, outlineColor });

    public virtual bool ReceiveNativeMessage(string method, string? payload)
    {
        if (method != "_OnPostLoadingDialogClosed") return false;
        OnPostLoadingDialogClosed?.Invoke();
        return true;
    }
}
