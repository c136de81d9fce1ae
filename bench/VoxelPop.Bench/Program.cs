using BenchmarkDotNet.Running;

namespace VoxelPop.Bench;

public static class BenchProgram
{
    public static void Main(string[] args)
    {
        if (args is ["cull", .. var rest]) CullTiming.Run(rest);
        else if (args is ["bare", .. var bare]) BareDraw.Run(bare);
        else BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
    }
}
