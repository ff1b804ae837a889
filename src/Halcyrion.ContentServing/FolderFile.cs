namespace Halcyrion.ContentServing;

/// <summary>A served folder's file as one request read it: its name, bytes and last-write time.</summary>
public sealed record FolderFile(string Name, byte[] Body, DateTime LastModifiedUtc);
