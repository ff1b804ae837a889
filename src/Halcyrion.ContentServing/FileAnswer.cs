namespace Halcyrion.ContentServing;

/// <summary>
/// What a request for a file is answered with once status and headers are set: the status and
/// the range of the file to send (none for HEAD and for a range past the end).
/// </summary>
public readonly record struct FileAnswer(int Status, long Start, long Length, bool HasBody);
