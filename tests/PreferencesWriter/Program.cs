using Platform.Storage;

// usage: PreferencesWriter STORE_FILE
// Writes "n/<i>" = i and "s/<i>" = "value <i>" for i = 0, 1, ... and prints "done <i>" once both calls returned.
using var store = SqlitePreferencesStore.Open(args[0]);
Console.Out.WriteLine("open");
Console.Out.Flush();
for (var i = 0; ; i++)
{
    store.SetInt($"n/{i}", i);
    store.SetString($"s/{i}", $"value {i}");
    store.SetInt("last", i);
    Console.Out.WriteLine($"done {i}");
    Console.Out.Flush();
}
