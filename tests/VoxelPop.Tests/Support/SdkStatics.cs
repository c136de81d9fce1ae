using PellarSdk.Core;
using PellarSdk.Lorrik;

namespace VoxelPop.Tests.Support;

/// <summary>The studio SDK and the analytics hub keep process-wide state; each game a test starts is a new process for them.</summary>
public static class SdkStatics
{
    public static void Reset()
    {
        Pellar.Reset();
        Lorrik.Reset();
        Velomi.Analytics.Analytics.Reset();
    }
}
