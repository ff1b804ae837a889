namespace Halcyrion.Engine.Web;

/// <summary>
/// What <see cref="WebRequest.Send"/> hands back: a routine that yields it resumes in the first
/// frame after the request has ended. Read it on the main thread: reading <see cref="IsDone"/>
/// there also delivers pending chunks to a scripted handler and checks the time-out.
/// </summary>
public sealed class WebRequestOperation : YieldStep
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    /// <summary>True once the request has ended, well or not.</summary>
    public bool IsDone => Request.IsDone;

    /// <summary>Download progress from 0 to 1; 1 once done, 0 while the body's length is unknown.</summary>
    public float Progress => IsDone ? 1f : Request.DownloadProgress;

    public override bool KeepWaiting => !IsDone;
}
