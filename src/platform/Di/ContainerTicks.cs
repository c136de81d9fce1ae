namespace Platform.Di;

/// <summary>The containers whose tick hooks the frame loop calls, parents before children.</summary>
internal static class ContainerTicks
{
    private static readonly List<DiContainer> Containers = new();

    internal static void Reset() => Containers.Clear();
    internal static void Add(DiContainer container) => Containers.Add(container);
    internal static void Remove(DiContainer container) => Containers.Remove(container);

    internal static void Tick()
    {
        foreach (var container in Containers.ToArray()) Guard(container.Tick);
    }

    internal static void LateTick()
    {
        foreach (var container in Containers.ToArray()) Guard(container.LateTick);
    }

    private static void Guard(Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
