using System.Collections;

namespace Platform;

/// <summary>A routine started on a component: an iterator the engine advances once per frame.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    internal object? Waiting { get; set; }
    public bool IsDone { get; internal set; }
}

/// <summary>Yielded by a routine to go on after the current frame has been rendered.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yielded by a routine to go on once this much game time has passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
    internal double ResumeAt { get; set; } = double.NaN;
}
