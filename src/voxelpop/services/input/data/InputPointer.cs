using System.Numerics;

namespace Services.Input.Data;

/// <summary>One pointer event: a small value, so delivering events allocates nothing.</summary>
public readonly struct InputPointer
{
    public InputPointer(Vector3 position, Vector3 delta, int id)
    {
        Position = position;
        Delta = delta;
        Id = id;
    }

    /// <summary>The engine's finger id for a touch; -1 for the mouse.</summary>
    public int Id { get; }

    /// <summary>Screen position in pixels as the engine reports it; z is 0 for touches.</summary>
    public Vector3 Position { get; }

    /// <summary>Movement since the previous frame for move events; zero for down and up events.</summary>
    public Vector3 Delta { get; }

    public override string ToString() => $"pointer {Id} at {Position}, delta {Delta}";
}
