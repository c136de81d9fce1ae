namespace Studio.Storage;

/// <param name="Properties">Property name to its value as JSON text, the device members taken out.</param>
internal sealed record UserPropertyUpload(DeviceMembers Device, IReadOnlyList<KeyValuePair<string, string>> Properties);
