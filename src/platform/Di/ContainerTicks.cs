namespace Platform.Di;

/// <summary>The containers whose tick hooks the frame loop calls, parents before children.</summary>
internal static class ContainerTicks
{
    private static readonly List<DiContainer> Containers = new();

    internal static void Reset() => Containers.Clear();

    internal static void Add(DiContainer container)
    {
        if (!Containers.Contains(container)) Containers.Add(container);
    }

    internal static void Remove(DiContainer container) => Containers.Remove(container);

    // Each hook call is isolated inside its container.
    internal static void Tick()
    {
        foreach (var container in Containers.ToArray()) container.Tick();
    }

    internal static void LateTick()
    {
        foreach (var container in Containers.ToArray()) container.LateTick();
    }
}
