namespace Halcyrion.Tests.assets.loader;

/// <summary>How the content server answers a request it was told to fail.</summary>
public enum ContentFault
{
    ServerError,
    WrongBytes,
    Stall,
    CloseMidBody,

    /// <summary>Sends the body one byte at a time, each only when <see cref="ContentServer.Drip"/> lets it.</summary>
    Drip,
}
