/*
 * Checks the asynchronous loads of bundles and of single assets. A request works in the
 * background, but its result is published only when the player steps a frame, so the tests either
 * call Player.Step themselves or let RunUntil step until a condition holds. Between the call and
 * that frame a request is not done, and a competing load or an unload can still change its
 * outcome.
 */
using System.Collections;
using Halcyrion.Content;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Content;

public sealed class BundleRequestTests : ContentTestBase
{
    private static byte[] Bundle(string name = "async.ab") =>
        new EngineBundleWriter(name).AddText("readme", "hello").AddTexture("img", TestContent.Image).ToArray();

    [Fact]
    public void FileRequest_IsReadInTheBackground_AndPublishedOnALaterFrame()
    {
        var path = Path.Combine(Test.Root, "async.ab");
        File.WriteAllBytes(path, Bundle());
        var frame = Player.Time.FrameCount;

        var request = EngineBundle.LoadFromFileAsync(path);

        Assert.False(request.IsDone);
        Assert.True(request.KeepWaiting);
        // SpinUntil steps no frame, so only background work can move the progress here.
        Assert.True(SpinWait.SpinUntil(() => request.Progress > 0f, TimeSpan.FromSeconds(60)), "The file was never read.");
        // Progress rests at 0.9 once the file is read; the remaining tenth comes with the frame
        // that publishes the bundle. Until then neither the request nor the loaded list shows it.
        Assert.Equal(0.9f, request.Progress);
        Assert.False(request.IsDone);
        Assert.Null(request.Bundle);
        Assert.Empty(EngineBundle.GetAllLoadedBundles());

        Player.Step(0f);

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.True(Player.Time.FrameCount > frame);
        Assert.Equal("hello", request.Bundle!.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Equal([request.Bundle], EngineBundle.GetAllLoadedBundles());
    }

    [Fact]
    public void Routine_YieldingARequest_ResumesWithItsBundle()
    {
        var host = new SceneObject("host").AddComponent<Plain>();
        EngineBundle? loaded = null;
        IEnumerator Load()
        {
            var request = EngineBundle.LoadFromMemoryAsync(Bundle());
            // The routine must resume only once the request is done, so Bundle can be read
            // straight afterwards.
            yield return request;
            loaded = request.Bundle;
        }

        host.StartRoutine(Load());
        RunUntil(() => loaded is not null);

        Assert.Equal("async.ab", loaded!.BundleName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FailedRequest_IsDoneWithoutABundle_AndLogs(bool conflict)
    {
        var bytes = Bundle();
        if (conflict)
        {
            // Takes the name async.ab first, so the request for the same bytes fails on the clash
            // and not on the reading.
            EngineBundle.LoadFromMemory(bytes);
        }

        var request = conflict ? EngineBundle.LoadFromMemoryAsync(bytes) : EngineBundle.LoadFromFileAsync(Path.Combine(Test.Root, "none.ab"));
        RunUntil(() => request.IsDone);

        Assert.Null(request.Bundle);
        Assert.Contains(conflict ? "already loaded" : "no such file", Assert.Single(Errors));
    }

    [Fact]
    public void TwoRequestsForOneBundle_OneGetsIt()
    {
        var first = EngineBundle.LoadFromMemoryAsync(Bundle());
        var second = EngineBundle.LoadFromMemoryAsync(Bundle());
        RunUntil(() => first.IsDone && second.IsDone);

        // Which of the two wins is left open, as their background work may finish in either order;
        // the loser logs the one error.
        Assert.Single(new[] { first.Bundle, second.Bundle }, b => b is not null);
        Assert.Contains("already loaded", Assert.Single(Errors));
    }

    [Fact]
    public void AssetRequest_DecodesInTheBackground_AndLandsInTheBundle()
    {
        var bundle = EngineBundle.LoadFromMemory(Bundle())!;

        var request = bundle.LoadAssetAsync<Texture2D>("IMG");
        Assert.False(request.IsDone);
        RunUntil(() => request.IsDone);

        var texture = Assert.IsType<Texture2D>(request.Asset);
        Assert.Equal(1f, request.Progress);
        Assert.Same(texture, bundle.LoadAsset<Texture2D>("img"));
        // The texture is already loaded, so a single step is enough and the same object comes
        // back.
        var again = bundle.LoadAssetAsync<Texture2D>("img");
        Player.Step(0f);
        Assert.True(again.IsDone);
        Assert.Same(texture, again.Asset);
    }

    [Fact]
    public void AssetRequest_ForAMissingAsset_CompletesNextFrameWithNone()
    {
        var bundle = EngineBundle.LoadFromMemory(Bundle())!;

        // The entry "readme" exists but is a text, so there is no texture to decode and the
        // request ends after one frame, without an error.
        var request = bundle.LoadAssetAsync<Texture2D>("readme");

        Assert.False(request.IsDone);
        Player.Step(0f);
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AssetRequest_WhoseBundleIsUnloadedMeanwhile_GivesNone()
    {
        var bundle = EngineBundle.LoadFromMemory(Bundle())!;

        var request = bundle.LoadAssetAsync<Texture2D>("img");
        // No frame has been stepped yet, so the bundle is gone before the texture could be
        // published. The request must still finish, or a routine waiting on it would hang.
        bundle.Unload(true);
        RunUntil(() => request.IsDone);

        Assert.Null(request.Asset);
        Assert.Empty(Errors);
    }
}
