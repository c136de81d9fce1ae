namespace Platform;

/// <summary>The process-wide pseudo-random generator; seed it to make a run repeatable.</summary>
public static class GameRandom
{
    private static System.Random _random = new();

    public static void Seed(int seed) => _random = new System.Random(seed);

    // Doubles within 2^-25 of 1 round to 1f; they take the largest float below it, so a draw never reaches 1.
    private static readonly float LargestBelowOne = MathF.BitDecrement(1f);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => MathF.Min((float)_random.NextDouble(), LargestBelowOne);

    /// <summary>A float in [min, max).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max).</summary>
    public static int Range(int min, int max) => _random.Next(min, max);

    public static System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
