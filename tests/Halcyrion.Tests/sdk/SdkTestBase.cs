using System.Collections.Concurrent;
using System.Numerics;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Android;
using Halcyrion.Engine.Input;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Rendering;
using GuiApi = Halcyrion.Engine.Gui.Gui;

namespace Halcyrion.Tests.sdk;

/// <summary>
/// A headless player (1280 x 720) with the engine's log captured, and the SDK's process-wide
/// state put back afterwards: the holder's object, the start-up's once-flag, the start hook's
/// failure and the Java bridge. On Android a device with an activity and the publisher's SDK are set up.
/// </summary>
public abstract class SdkTestBase : IDisposable
{
    // Twenty seconds of frames: room for a few start-up retries.
    internal const int FrameCap = 1200;

    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _log = new();
    private readonly SimulatedAndroid? _android;

    /// <param name="withStartHooks">Whether the player runs the framework's start hooks before its first scene.</param>
    protected SdkTestBase(PlatformKind platform = PlatformKind.Desktop, bool withStartHooks = false)
    {
        HalcySDKInit.ResetForTests();
        DeviceInfo.Reset();
        EngineLog.Enabled = true;
        EngineLog.SetSink(static (_, _) => { });
        EngineLog.LogReceived += OnLog;
        Test = new TestPlayer(platform, startHookAssemblies: withStartHooks ? [typeof(HalcySDKInit).Assembly] : null);
        if (platform == PlatformKind.Android)
        {
            _android = new SimulatedAndroid(Player);
            Sdk = new SimulatedPublisherSdk();
        }
    }

    internal TestPlayer Test { get; }

    internal Player Player => Test.Player;

    /// <summary>The publisher's SDK on an Android player; none elsewhere.</summary>
    internal SimulatedPublisherSdk? Sdk { get; }

    internal JavaObject Activity => _android!.Activity;

    internal IReadOnlyList<(LogLevel Level, string Text)> Log => _log.ToArray();

    internal IReadOnlyList<string> LogTexts => _log.Select(static l => l.Text).ToArray();

    /// <summary>The open sign-in panel; none when there is none.</summary>
    internal HalcySDKGui? Panel => Player.SceneObjects
        .Where(static o => o.IsAlive && o.Name == HalcySDKBase.LOGIN_GAMEOBJECT_NAME)
        .Select(static o => o.GetComponent<HalcySDKGui>())
        .SingleOrDefault();

    internal InputState Input => InputState.Of(Player);

    /// <summary>Runs frames until <paramref name="condition"/> holds, each after the Java thread has answered everything sent before it.</summary>
    internal void RunUntilAnswered(Func<bool> condition)
    {
        var held = Player.RunUntil(
            () =>
            {
                Sdk?.WaitForAnswers();
                return condition();
            },
            FrameCap);
        Assert.True(held, "the condition did not hold within " + FrameCap + " frames");
    }

    /// <summary>Runs <paramref name="frames"/> frames, each after the Java thread has answered everything sent before it.</summary>
    internal void RunAnsweredFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Sdk?.WaitForAnswers();
            Player.Step(Player.DefaultFrameTime);
        }
    }

    /// <summary>Presses the panel's "Confirm" button: one frame to draw it, then a finger down and up on it.</summary>
    internal void PressConfirm()
    {
        Player.Step(Player.DefaultFrameTime);
        Click(Centre(GuiApi.LastRect));
    }

    /// <summary>Gives the panel's text field the keyboard, removes <paramref name="erase"/> characters and types <paramref name="text"/>.</summary>
    internal void EditField(int erase, string text)
    {
        Player.Step(Player.DefaultFrameTime);
        var button = GuiApi.LastRect;

        // The field is the first thing in the panel's area, at the top of the screen's middle third.
        Click(new Vector2(Centre(button).X, (DeviceInfo.HeadlessScreenHeight / 3) + 4));
        for (var i = 0; i < erase; i++)
        {
            Input.PressKey(Key.Backspace);
            Player.Step(Player.DefaultFrameTime);
            Input.ReleaseKey(Key.Backspace);
        }

        Input.TypeText(text);
        Player.Step(Player.DefaultFrameTime);
    }

    public void Dispose()
    {
        Sdk?.Dispose();
        EngineLog.LogReceived -= OnLog;
        EngineLog.SetSink(null);
        HalcySDK.SetInstance(new HalcySDKBase());
        SDKManager.ResetForTests();
        Halcyrion.Update.UpdateController.isSDKInit = false;
        HalcySDKInit.Failure = null;
        HalcySDKInit.ResetForTests();
        _android?.Dispose();
        JavaBridge.Reset();
        Test.Dispose();
        DeviceInfo.Reset();
        GC.SuppressFinalize(this);
    }

    private static Vector2 Centre(Rect rect) => new(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));

    private void Click(Vector2 at)
    {
        Input.SetTouches(new[] { at });
        Player.Step(Player.DefaultFrameTime);
        Input.SetTouches(ReadOnlySpan<Vector2>.Empty);
        Player.Step(Player.DefaultFrameTime);
    }

    private void OnLog(string text, string stackTrace, LogLevel level) => _log.Enqueue((level, text));
}
