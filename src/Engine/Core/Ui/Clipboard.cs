namespace Engine.Ui;

/// <summary>The system clipboard (one text). The window installs its writer; headless keeps the text only.</summary>
public static class Clipboard
{
    public static Action<string>? Writer { get; set; }

    /// <summary>The last text copied by this process.</summary>
    public static string? Text { get; private set; }

    public static void SetText(string text)
    {
        Text = text;
        Writer?.Invoke(text);
    }

    public static void ResetForTests()
    {
        Text = null;
        Writer = null;
    }
}
