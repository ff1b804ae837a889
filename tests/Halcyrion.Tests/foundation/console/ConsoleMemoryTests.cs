/*
 * Checks the console's "mem" and "rsul" commands and the AssetMemory calls behind them. Live
 * textures and clips are listed by size in bytes, leaving out released ones. Unloading is an
 * operation that finishes on a later frame and forgets assets that nothing references. The tests
 * therefore control carefully which objects are still referenced when a collection may happen.
 */
using Halcyrion.Core;
using Halcyrion.Engine.Audio;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Tests.foundation.console;

public class ConsoleMemoryTests
{
    [Fact]
    public void Mem_ListsLiveTexturesAndClips_LargestFirst_AndLeavesReleasedOnesOut()
    {
        using var test = new ConsoleTest();
        var big = new Texture2D(64, 64) { Name = "big-texture" };
        var clip = new AudioClip(1, 8000, new float[100]) { Name = "short-clip" };
        var released = new Texture2D(128, 128) { Name = "released-texture" };
        released.Release();

        PLDebuger.ProcessCmd("mem");

        var answer = test.Texts().Last();
        // 64 × 64 pixels at 4 bytes each are 16,384 bytes; the clip's 100 float samples at 4 bytes
        // each are 400.
        Assert.Contains("Texture2D big-texture 16384", answer);
        Assert.Contains("AudioClip short-clip 400", answer);
        Assert.True(answer.IndexOf("big-texture", StringComparison.Ordinal) < answer.IndexOf("short-clip", StringComparison.Ordinal));
        Assert.DoesNotContain("released-texture", answer);
        // Keeps both assets referenced until after the checks; otherwise the collector might take
        // them before "mem" lists them.
        GC.KeepAlive(big);
        GC.KeepAlive(clip);
    }

    [Fact]
    public void Rsul_ReleasesOnTheNextFrame_AndWritesTheCallsNameWhenDone()
    {
        using var test = new ConsoleTest();

        PLDebuger.ProcessCmd("rsul");
        // The command only starts the unload, so the name must not be written before a frame has
        // run.
        Assert.DoesNotContain(test.Texts(), t => t.EndsWith(":" + AssetMemory.UnloadUnusedAssetsName, StringComparison.Ordinal));
        test.Player.RunFrames(1);

        Assert.EndsWith(":" + AssetMemory.UnloadUnusedAssetsName, test.Texts().Last());
    }

    [Fact]
    public void UnloadUnusedAssets_ForgetsAssetsNobodyHolds()
    {
        using var test = new ConsoleTest();
        MakeUnreferencedTexture();
        var kept = new Texture2D(2, 2) { Name = "kept" };

        var operation = AssetMemory.UnloadUnusedAssets();
        test.Player.RunUntil(() => operation.IsDone, maxFrames: 3);

        var live = AssetMemory.LiveAssets<Texture2D>();
        Assert.Contains(kept, live);
        Assert.DoesNotContain(live, t => t.Name == "dropped");
        var lateCalls = 0;
        // A handler added after completion is called at once, so late subscribers still get their
        // one call.
        operation.Completed += () => lateCalls++;
        Assert.Equal(1, lateCalls);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the calling test still refers to the
    /// texture when the unload runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeUnreferencedTexture() => _ = new Texture2D(2, 2) { Name = "dropped" };
}
