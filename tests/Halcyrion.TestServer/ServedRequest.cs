namespace Halcyrion.Testing;

/// <summary>One request as <see cref="TestContentServer"/> saw it, and the status it answered.</summary>
public sealed record ServedRequest(string Method, string Path, string Query, string? Range, string? IfRange, int Status);
