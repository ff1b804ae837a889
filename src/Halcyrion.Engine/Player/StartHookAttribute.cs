namespace Halcyrion.Engine;

/// <summary>
/// Marks a static method without parameters that every player runs before it loads its first
/// scene: the place where a module puts its platform services in place before any scene uses
/// them. The player finds the marked methods itself (<see cref="PlayerOptions.StartHookAssemblies"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class StartHookAttribute : Attribute
{
}
