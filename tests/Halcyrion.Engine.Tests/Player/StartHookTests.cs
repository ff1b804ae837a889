/*
 * Scans this test assembly for marked static methods and checks when the player runs them, and
 * that one failing doesn't stop the rest. The hooks write to a static list, because they are
 * static and have no test instance to report to. Each test clears that list before creating its
 * player, since entries from the other test would otherwise remain.
 */
using System.Reflection;

namespace Halcyrion.Engine.Tests;

public class StartHookTests
{
    private static readonly List<string> Calls = new();

    /// <summary>
    /// The scene name in the entry proves the timing: it still reads "Main" while "Game" is being
    /// loaded.
    /// </summary>
    [StartHook]
    private static void RecordFirst() => Calls.Add("first hook, scene " + Player.Current.ActiveSceneName);

    [StartHook]
    private static void Fail() => throw new InvalidOperationException("a broken hook");

    [StartHook]
    private static void RecordSecond() => Calls.Add("second hook");

    // Not a hook: a marked method must take no arguments.
    [StartHook]
    private static void TakesAnArgument(int value) => Calls.Add("argument " + value);

    [Fact]
    public void MarkedMethods_RunOnceBeforeTheFirstSceneIsBuilt_AFailingOneIsLoggedAndTheOthersRun()
    {
        Calls.Clear();
        var errors = new List<string>();
        EngineLog.LogReceived += OnLog;
        try
        {
            using var test = new TestPlayer(startHookAssemblies: [Assembly.GetExecutingAssembly()]);
            var player = test.Player;
            player.RegisterScene("Game", _ => Calls.Add("Game built"));
            player.RegisterScene("Next", _ => Calls.Add("Next built"));

            player.Step(0.1f);
            // A step with no scene load pending runs no hooks; the first load triggers them.
            Assert.Empty(Calls);
            player.LoadScene("Game");
            player.Step(0.1f);
            player.LoadScene("Next");
            player.Step(0.1f);

            // The second load adds only its own builder's entry, so the hooks aren't repeated, and
            // no "argument" entry shows up.
            Assert.Equal(["first hook, scene Main", "second hook", "Game built", "Next built"], Calls);
            Assert.Single(errors, e => e.Contains("a broken hook", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.LogReceived -= OnLog;
        }

        void OnLog(string text, string stackTrace, LogLevel level)
        {
            // Information messages are dropped, so the list holds only warnings and worse.
            if (level != LogLevel.Info)
            {
                errors.Add(text);
            }
        }
    }

    [Fact]
    public void APlayerWithoutStartHookAssemblies_RunsNoHooks()
    {
        Calls.Clear();
        using var test = new TestPlayer();
        test.Player.LoadScene("Game");
        test.Player.Step(0.1f);

        Assert.Empty(Calls);
    }
}
