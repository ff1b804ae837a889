namespace Halcyrion.Bench;

/// <summary>
/// One frame of the player over 10,000 scene objects with one Update component each, against a
/// plain loop making the same virtual calls (Update, then LateUpdate, of every component) over
/// an array: what the frame loop's ordering and safety rules cost on top of the calls.
/// </summary>
internal sealed class FrameLoopBenchmark : IBenchmark
{
    public string Name => "frame-loop";

    public double Run()
    {
        using var scene = new FrameScene();
        var player = scene.Player;
        var components = scene.Components;
        var ratio = Measure.Ratio(
            () => player.Step(0f),
            () =>
            {
                foreach (var component in components)
                {
                    component.Update();
                }

                foreach (var component in components)
                {
                    component.LateUpdate();
                }
            },
            iterations: 200);

        // Both sides called every Update, so each counter holds the same even count.
        if (components.Any(c => ((FrameScene.Counter)c).Updates != ((FrameScene.Counter)components[0]).Updates))
        {
            throw new InvalidOperationException("The player skipped an Update; the figure would be meaningless.");
        }

        return ratio;
    }
}
