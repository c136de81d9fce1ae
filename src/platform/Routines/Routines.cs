using System.Collections;

namespace Platform;

/// <summary>
/// Advances routines. A routine ends with its component: when the component is destroyed or its object is
/// inactive. A routine whose object survives a scene load goes on in the new scene.
/// </summary>
internal static class Routines
{
    private static readonly List<Routine> Active = new();
    private static readonly List<Routine> Scratch = new();

    internal static void Reset() => Active.Clear();

    internal static Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on '{owner.GameObject.Name}': the object is inactive.");
        var routine = new Routine(owner, body);
        Active.Add(routine);
        Step(routine); // runs up to its first yield at once
        return routine;
    }

    internal static void StopAll(Component owner)
    {
        foreach (var routine in Active)
            if (routine.Owner == owner) routine.IsDone = true;
    }

    /// <summary>The per-frame step: routines waiting for the next frame or for time.</summary>
    internal static void RunUpdate() => Run(endOfFrame: false);

    /// <summary>After rendering: routines waiting for the end of the frame.</summary>
    internal static void RunEndOfFrame() => Run(endOfFrame: true);

    private static void Run(bool endOfFrame)
    {
        Scratch.Clear();
        Scratch.AddRange(Active);
        foreach (var routine in Scratch)
        {
            if (routine.IsDone) continue;
            if (!Alive(routine)) { routine.IsDone = true; continue; }
            var waitsForEnd = routine.Waiting is WaitForEndOfFrame;
            if (waitsForEnd != endOfFrame) continue;
            if (routine.Waiting is WaitForSeconds wait && Time.GameTime < wait.ResumeAt) continue;
            if (routine.Waiting is AsyncOperation { IsDone: false }) continue;
            if (routine.Waiting is Routine { IsDone: false }) continue;
            Step(routine);
        }
        Active.RemoveAll(r => r.IsDone);
    }

    private static bool Alive(Routine routine) =>
        !routine.Owner.IsDestroyed && routine.Owner.GameObject.ActiveInHierarchy;

    private static void Step(Routine routine)
    {
        try
        {
            if (!routine.Body.MoveNext())
            {
                routine.IsDone = true;
                return;
            }
            var yielded = routine.Body.Current;
            if (yielded is WaitForSeconds wait) wait.ResumeAt = Time.GameTime + wait.Seconds;
            if (yielded is IEnumerator nested) yielded = Start(routine.Owner, nested);
            routine.Waiting = yielded;
        }
        catch (Exception e)
        {
            routine.IsDone = true;
            Log.Exception(e);
        }
    }
}
