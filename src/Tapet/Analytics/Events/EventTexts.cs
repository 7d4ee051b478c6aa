namespace Tapet.Analytics.Events;

/// <summary>Looks up the fixed text of an enumeration value; a value outside the table is named "None".</summary>
internal static class EventTexts
{
    public const string None = "None";

    public static string Of(string?[] table, int value) =>
        (uint)value < (uint)table.Length ? table[value] ?? None : None;
}
