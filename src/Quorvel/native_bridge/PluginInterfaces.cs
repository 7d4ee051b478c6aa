namespace Quorvel.Corvane;

/// <summary>The host's backend-configuration service.</summary>
public interface IGridPlugin
{
    event Action<string> OnFreshDataDownload;
    string? LoadGridData();
}

/// <summary>The host's consent service.</summary>
public interface ICompliancePlugin
{
    event Action OnPreferenceCollectionReady;
    event Action OnUserCompliancePreferencesCollected;
    void CollectUserCompliancePreferences();
    void ShowComplianceSettings();
}

public interface IEmailPlugin
{
    void StartSendingLogsViaEmail(string recipientEmail, string subject, string body, string[] attachmentPaths);
    void SendEmailWithLatestException(string recipientEmail, string subject, string body, string[] attachmentPaths);
    event Action OnRequestToShowIosExceptionEmail;
}

public interface ILoadingScreenPlugin
{
    event Action OnPostLoadingDialogClosed;
    void SetLoadingScreenProgress(float progress);
    void ShowPostLoadingDialog();
    void HideLoadingScreen();
}

/// <summary>The analytics sink: one encoded event at a time.</summary>
public interface IBigQueryPlugin
{
    void AddEvent(byte[] data);

    /// <summary>
    /// An event lent for the length of the call: the poster reuses the memory for the next event,
    /// so a sink copies whatever it keeps before returning. A sink that takes only whole arrays
    /// gets a copy through <see cref="AddEvent(byte[])"/>.
    /// </summary>
    void AddEvent(ReadOnlySpan<byte> data) => AddEvent(data.ToArray());
}

public interface IICloudPlugin
{
    void SaveToICloud(string key, string value);
}

/// <summary>The legacy restore-id plugin; its operations are reached through the class.</summary>
public interface IRestorePlugin
{
}
