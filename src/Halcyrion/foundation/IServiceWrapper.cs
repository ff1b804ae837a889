namespace Halcyrion.Core;

/// <summary>
/// One entry of a thread's service list: it remembers which type's slot a <see cref="Service.Set{T}"/>
/// filled, so that <see cref="Service.ResetAll"/> can clear every slot without knowing the types.
/// </summary>
public interface IServiceWrapper
{
    /// <summary>Clears the slot of the wrapper's type on the calling thread.</summary>
    void Unset();
}
