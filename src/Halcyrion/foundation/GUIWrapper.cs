using Halcyrion.Engine;

namespace Halcyrion.Core;

/// <summary>
/// Local stand-in for the profiling vendor's GUI component: attached, it shows a small overlay
/// with the frame time. It collects nothing beyond that and uploads nothing.
/// </summary>
public sealed class GUIWrapper : Component
{
    /// <summary>The vendor's setting that the launcher passes on: whether a test driver steers the tool.</summary>
    public static bool ControlByPoco;
}
