namespace Halcyrion.Bench;

/// <summary>
/// Bytes the player allocates per frame over 10,000 scene objects with one Update component
/// each, after warm-up; lower is better, and a steady frame should allocate nothing.
/// </summary>
internal sealed class FrameAllocBenchmark : IBenchmark
{
    private const int Frames = 1000;

    public string Name => "frame-alloc";

    public double Run()
    {
        using var scene = new FrameScene();
        var player = scene.Player;
        for (var i = 0; i < Frames; i++)
        {
            player.Step(0f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            player.Step(0f);
        }

        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
    }
}
