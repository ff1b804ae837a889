namespace Halcyrion.Demo;

/// <summary>
/// What a run of the demo is set to: the content server its app package names when the demo
/// packs it (none: the description's), whether it runs on a package of its own (then nothing is
/// packed), and whether the sign-in confirms itself.
/// </summary>
internal sealed record DemoRun(string? ContentServer = null, bool OwnPackage = false, bool SignInAtOnce = false);
