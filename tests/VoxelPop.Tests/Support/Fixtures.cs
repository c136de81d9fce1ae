namespace VoxelPop.Tests.Support;

/// <summary>The shared sample models, referenced in place: beside the checkout (../shared), or where VOXELPOP_FIXTURES says.</summary>
public static class Fixtures
{
    public static readonly string VoxDir = Find();

    private static string Find()
    {
        var configured = Environment.GetEnvironmentVariable("VOXELPOP_FIXTURES");
        if (!string.IsNullOrEmpty(configured)) return configured;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared", "fixtures", "vox");
            if (Directory.Exists(candidate)) return candidate;
        }
        return "/work/shared/fixtures/vox";
    }
}
