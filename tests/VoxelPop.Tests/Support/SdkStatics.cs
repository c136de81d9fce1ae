using PellarSdk.Core;
using PellarSdk.Lorrik;
using PellarSdk.Morvane;

namespace VoxelPop.Tests.Support;

/// <summary>The studio SDK and the analytics hub keep process-wide state; each game a test starts is a new process for them.</summary>
public static class SdkStatics
{
    public static void Reset()
    {
        Pellar.Reset();
        Lorrik.Reset();
        Morvane.Reset();
        Velomi.Analytics.Analytics.Reset();
    }
}
