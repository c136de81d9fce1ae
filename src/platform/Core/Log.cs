namespace Platform;

/// <summary>The engine's log: one line per entry, to the console and, once a file is attached, to a log file.</summary>
public static class Log
{
    private static TextWriter? _file;
    private static readonly object Gate = new();

    /// <summary>Also write every entry, with a timestamp in front, to this file (appended).</summary>
    public static void AttachFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        lock (Gate)
        {
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void DetachFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>Raised for every entry; tests and tools listen here.</summary>
    public static event Action<LogLevel, string>? EntryWritten;

    public static void Info(object? message) => Write(LogLevel.Info, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message) => Write(LogLevel.Error, message);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Exception, object> Reported = new();

    /// <summary>
    /// Logs an error once: the same exception passed on (an awaited operation, a rethrow, a task) is not logged
    /// again by the next hand it reaches. An <see cref="OutOfMemoryException"/> is thrown on instead.
    /// </summary>
    public static void Exception(Exception exception)
    {
        var reported = exception is AggregateException { InnerExceptions.Count: 1 } single ? single.InnerExceptions[0] : exception;
        // Out of memory, what was under way is left half done and nothing after it can be trusted: it goes on up, to end
        // the game, rather than being logged at every step that then trips over what it left.
        if (reported is OutOfMemoryException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(reported);
        if (Reported.TryGetValue(reported, out _)) return;
        Reported.AddOrUpdate(reported, Gate);
        Write(LogLevel.Error, "Unhandled exception: " + Describe(exception));
    }

    /// <summary>The whole inner-exception chain on one line, so a container's resolve error shows its cause.</summary>
    public static string Describe(Exception exception)
    {
        var parts = new List<string>();
        for (var e = exception; e != null; e = e.InnerException)
        {
            if (e is AggregateException { InnerExceptions.Count: > 1 } many)
            {
                parts.AddRange(many.InnerExceptions.Select(inner => $"{inner.GetType().Name}: {inner.Message}"));
                break;
            }
            parts.Add($"{e.GetType().Name}: {e.Message}");
        }
        return string.Join(" ---> ", parts);
    }

    private static void Write(LogLevel level, object? message)
    {
        var text = OneLine(message?.ToString() ?? "null");
        var tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        lock (Gate)
        {
            Console.Out.WriteLine($"[{tag}] {text}");
            _file?.WriteLine($"{DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss.fff zzz} [{tag}] {text}");
        }
        EntryWritten?.Invoke(level, text);
    }

    private static string OneLine(string text) =>
        text.Contains('\n') || text.Contains('\r') ? text.Replace("\r\n", " | ").Replace('\n', '|').Replace('\r', '|') : text;
}

public enum LogLevel { Info, Warning, Error }
