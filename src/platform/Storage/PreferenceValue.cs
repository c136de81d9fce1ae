namespace Platform.Storage;

/// <summary>One stored value: an integer or a string, never both (a store may leave a large string's text unread: null).</summary>
internal readonly record struct PreferenceValue(bool IsInt, int Int, string? Text)
{
    public static PreferenceValue Of(int value) => new(true, value, null);
    public static PreferenceValue Of(string value) => new(false, 0, value);
}
