namespace Halcyrion.Engine.Content;

/// <summary>A named value of a component, a data asset or a record.</summary>
internal readonly record struct ContentField(string Name, ContentValue Value);
