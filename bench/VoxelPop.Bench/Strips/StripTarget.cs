namespace VoxelPop.Bench.Strips;

/// <summary>Where the strip workers draw.</summary>
internal enum StripTarget
{
    /// <summary>Straight into the window's back and depth buffers, each worker's context current on the window too (the game's StripPasses).</summary>
    Window,

    /// <summary>Into framebuffers of their own, which the window's thread then copies in, colour and depth.</summary>
    Copy,
}
