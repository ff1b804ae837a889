/*
 * Runs the demo's game scene for 90 frames, saves the last one as a PNG and judges the particle
 * effects by its pixels alone. The region of the effects is cut into six equal columns, each of
 * which has to hold enough pixels that differ from the background. The window and the player are
 * closed before the image is read.
 */
using Halcyrion.Demo;
using Halcyrion.Engine;
using Halcyrion.Engine.Window;

namespace Halcyrion.Window.Tests;

/// <summary>The game scene's particle effects, run in this process in a hidden window.</summary>
public sealed class DemoEffectsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halcyrion-effects-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TheGameScene_PlaysItsEffects_InManyColoursAlongTheBottom()
    {
        var screenshot = Path.Combine(_folder, "effects.png");
        using (var player = new Player(new PlayerOptions { RootFolder = _folder }))
        {
            DemoScene.Register(player);
            player.LoadScene(DemoScene.Name);
            using var host = new WindowHost(player, new WindowOptions { Hidden = true });
            for (var i = 1; i <= 90; i++)
            {
                // The request has to come before the RunFrame call that draws the frame to be
                // saved; after the last one, no frame would follow to serve it.
                if (i == 90)
                {
                    host.RequestScreenshot(screenshot);
                }

                Assert.True(host.RunFrame());
            }
        }

        var image = Png.Load(screenshot);
        var region = DemoEffects.Region;
        // The region's bottom left pixel serves as background, which holds only while no effect
        // draws there.
        var background = image[(int)region.X, (int)(region.Y + region.Height - 1)];

        // Each sixth of the row (one effect) has lit pixels of its own, and the row as a whole many colours.
        var colours = new HashSet<(int, int, int)>();
        var columnWidth = region.Width / 6f;
        for (var column = 0; column < 6; column++)
        {
            var lit = 0;
            for (var y = (int)region.Y; y < region.Y + region.Height; y++)
            {
                for (var x = (int)(region.X + (column * columnWidth)); x < region.X + ((column + 1) * columnWidth); x++)
                {
                    var p = image[x, y];
                    // The three channel differences are added up: 15 in each makes 45 and counts
                    // as lit, 10 in each makes 30 and doesn't.
                    if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 40)
                    {
                        lit++;
                        // Dropping three bits leaves 32 levels a channel, so near shades count
                        // once: 200 and 207 both become 25.
                        colours.Add((p.R >> 3, p.G >> 3, p.B >> 3));
                    }
                }
            }

            Assert.True(lit > 150, "effect " + column + " lights " + lit + " pixels");
        }

        Assert.True(colours.Count > 200, colours.Count + " distinct colours");
    }
}
