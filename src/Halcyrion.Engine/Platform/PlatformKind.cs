namespace Halcyrion.Engine.Platform;

/// <summary>
/// Where the player pretends to run. The framework branches on this value instead of on
/// compile-time symbols, so one build can be tested as every platform.
/// </summary>
public enum PlatformKind
{
    /// <summary>A desktop player (the default; counts as the "standard" build target).</summary>
    Desktop,

    /// <summary>A simulated Android device: the app package is a zip, Java is a scripted bridge.</summary>
    Android,

    /// <summary>An iOS device, present where the framework branches on it.</summary>
    IOS,

    /// <summary>The editor, present where the framework branches on it.</summary>
    Editor,
}
