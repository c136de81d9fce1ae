namespace Platform.Tweens;

/// <summary>Advances every playing tween once per frame by the frame's game time, in the order they were made.</summary>
internal static class TweenRunner
{
    private static readonly List<Tween> Playing = new();
    private static readonly List<Tween> Scratch = new();

    internal static int Count => Playing.Count;

    internal static void Add(Tween tween) => Playing.Add(tween);

    internal static void Reset() => Playing.Clear();

    internal static void Update()
    {
        if (Playing.Count == 0) return;
        Scratch.Clear();
        Scratch.AddRange(Playing);
        foreach (var tween in Scratch)
        {
            bool playing;
            try { playing = tween.Advance(Time.DeltaTime); }
            catch (Exception e)
            {
                Log.Exception(e);
                tween.Kill();
                playing = false;
            }
            if (!playing) Playing.Remove(tween);
        }
    }
}
