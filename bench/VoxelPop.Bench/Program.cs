/*
 * Dispatches the bench executable on its first argument: a known word runs one hand-written
 * measurement with the arguments after it, and any other command line, an empty one included, goes
 * unchanged to BenchmarkDotNet's switcher over this assembly.
 */
using BenchmarkDotNet.Running;
using VoxelPop.Bench.Rendering;

namespace VoxelPop.Bench;

public static class BenchProgram
{
    public static void Main(string[] args)
    {
        // The patterns are case-sensitive and drop the word itself, so `raster a.vox 960 540`
        // hands over three arguments.
        if (args is ["raster", .. var raster]) RasterTiming.Run(raster);
        else if (args is ["bare", .. var bare]) BareDraw.Run(bare);
        else if (args is ["gamebare", .. var gameBare]) GameVsBare.Run(gameBare);
        else if (args is ["quads", .. var quads]) QuadCount.Run(quads);
        else if (args is ["drawcost", .. var drawcost]) DrawCost.Run(drawcost);
        else if (args is ["remesh", .. var remesh]) RemeshTiming.Run(remesh);
        else if (args is ["cubemem", .. var cubemem]) Game.CubeMemory.Run(cubemem);
        else if (args is ["backlog", .. var backlog]) Sdk.BacklogDrain.Run(backlog);
        else if (args is ["particles", .. var particles]) ParticleFrameBench.Run(Console.Out, particles is [var n] ? int.Parse(n) : 200);
        else BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
    }
}
