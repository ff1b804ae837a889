namespace Halcyrion.Engine;

/// <summary>Work the engine's own parts post to the main thread as themselves, rather than as a delegate made for the purpose.</summary>
internal interface IPostedWork
{
    void Run();
}
