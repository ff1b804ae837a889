namespace Halcyrion.Engine.Reactive;

/// <summary>The component on the dispatcher's hidden object that observable routines run on by default.</summary>
internal sealed class RoutineHost : Component
{
}
