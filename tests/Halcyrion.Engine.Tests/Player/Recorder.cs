/*
 * Logs a component's callbacks as plain text, so a test can compare their order, across components
 * and other log writers, with one expected list.
 */
namespace Halcyrion.Engine.Tests;

/// <summary>A component that writes every callback it receives into a shared journal.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// AddComponent returns after Awake and OnEnable have run, so a list assigned afterwards misses
    /// those two entries; expected journals in such tests begin with ".Start".
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Tag { get; set; } = "r";

    protected internal override void Awake() => Journal.Add(Tag + ".Awake");

    protected internal override void OnEnable() => Journal.Add(Tag + ".OnEnable");

    protected internal override void Start() => Journal.Add(Tag + ".Start");

    protected internal override void Update() => Journal.Add(Tag + ".Update");

    protected internal override void LateUpdate() => Journal.Add(Tag + ".LateUpdate");

    protected internal override void OnDisable() => Journal.Add(Tag + ".OnDisable");

    protected internal override void OnDestroy() => Journal.Add(Tag + ".OnDestroy");

    protected internal override void OnApplicationFocus(bool hasFocus) => Journal.Add(Tag + ".Focus:" + hasFocus);

    protected internal override void OnApplicationQuit() => Journal.Add(Tag + ".Quit");
}
