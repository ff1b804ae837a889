/*
 * Turns object trees and their component fields into one byte array. EncodeTrees works in two
 * passes: Collect first numbers every object, then the objects are written in that order, so a
 * reference can point to an object that comes later. Field values are written by WriteFields and
 * WriteValue, which call each other for nested records and carry the index map and the nesting
 * depth along. Input that can't be expressed throws ArgumentException, and EncodeTrees then
 * returns no partial result.
 */
using System.Numerics;
using Halcyrion.Engine.Content;

namespace Halcyrion.Content;

/// <summary>
/// Writes object trees and field values in the layout the engine's template reader states:
/// objects in pre-order with parent indices, references to objects as indices into that order.
/// </summary>
internal static class TemplateEncoder
{
    public static byte[] EncodeTrees(IReadOnlyList<ObjectDescription> roots)
    {
        var order = new List<(ObjectDescription Object, int Parent)>();
        // Keyed by identity, so two separate objects with equal contents keep their own indices.
        var indices = new Dictionary<ObjectDescription, int>(ReferenceEqualityComparer.Instance);
        foreach (var root in roots)
        {
            // Parent -1 marks a root; all roots share one list and one numbering.
            Collect(root ?? throw new ArgumentException("A root is missing.", nameof(roots)), -1, order, indices);
        }

        var writer = new PayloadWriter();
        writer.WriteCount(order.Count);
        foreach (var (obj, parent) in order)
        {
            writer.WriteString(obj.Name);
            writer.WriteInt32(parent);
            writer.WriteBool(obj.Active);
            writer.WriteVector(obj.LocalPosition);
            var r = obj.LocalRotation;
            writer.WriteVector(new Vector4(r.X, r.Y, r.Z, r.W));
            writer.WriteVector(obj.LocalScale);
            writer.WriteCount(obj.Components.Count);
            foreach (var component in obj.Components)
            {
                writer.WriteString(component.TypeName);
                writer.WriteBool(component.Enabled);
                WriteFields(writer, component.Fields, indices, 0);
            }
        }

        return writer.ToArray();
    }

    /// <summary>Writes a field list; <paramref name="objects"/> is null where there are no objects to refer to.</summary>
    public static void WriteFields(PayloadWriter writer, IReadOnlyCollection<KeyValuePair<string, FieldValue>> fields, IReadOnlyDictionary<ObjectDescription, int>? objects, int depth)
    {
        // The count comes first because nothing marks the end of the list; names are written in
        // the collection's own order, unsorted.
        writer.WriteCount(fields.Count);
        foreach (var (name, value) in fields)
        {
            writer.WriteString(name);
            WriteValue(writer, value ?? FieldValue.None, objects, depth);
        }
    }

    /// <summary>
    /// The kind byte goes first and decides what follows it; a kind without a case below is written
    /// as that byte alone.
    /// </summary>
    private static void WriteValue(PayloadWriter writer, FieldValue value, IReadOnlyDictionary<ObjectDescription, int>? objects, int depth)
    {
        writer.WriteByte((byte)value.Kind);
        switch (value.Kind)
        {
            case ContentValueKind.Bool:
                writer.WriteBool(value.Integer != 0);
                break;
            case ContentValueKind.Integer:
                writer.WriteInt64(value.Integer);
                break;
            case ContentValueKind.Float:
                writer.WriteDouble(value.Float);
                break;
            case ContentValueKind.String:
                writer.WriteString(value.Text);
                break;
            case ContentValueKind.Vector:
                // One byte of component count, then four bytes each: three components take 13
                // bytes after the kind.
                writer.WriteByte((byte)value.Vector.Length);
                foreach (var component in value.Vector)
                {
                    writer.WriteSingle(component);
                }

                break;
            case ContentValueKind.Asset:
                writer.WriteString(value.BundleName);
                writer.WriteString(value.Text);
                break;
            case ContentValueKind.Object:
                WriteReference(writer, value, objects);
                break;
            case ContentValueKind.Array:
                // Only arrays and records are checked, since only they nest; a plain value may sit
                // one level below the deepest container allowed.
                CheckDepth(depth);
                writer.WriteCount(value.Items.Count);
                foreach (var item in value.Items)
                {
                    WriteValue(writer, item ?? FieldValue.None, objects, depth + 1);
                }

                break;
            case ContentValueKind.Record:
                CheckDepth(depth);
                // A record is a field list of its own, so its names are written again for each
                // record in an array.
                WriteFields(writer, value.Fields, objects, depth + 1);
                break;
        }
    }

    private static void WriteReference(PayloadWriter writer, FieldValue value, IReadOnlyDictionary<ObjectDescription, int>? objects)
    {
        // With no index map, any object reference fails here.
        if (objects is null || !objects.TryGetValue(value.Target!, out var index))
        {
            throw new ArgumentException("A reference names the object \"" + value.Target!.Name + "\", which is not in the prefab or scene being written.");
        }

        // Component -1 means the reference is to the object itself. IndexOf also gives -1 for a
        // component it can't find, so the check below must tell the two apart before anything is
        // written.
        var component = value.TargetComponent is null ? -1 : value.Target!.Components.IndexOf(value.TargetComponent);
        if (value.TargetComponent is not null && component < 0)
        {
            throw new ArgumentException("A reference names a component that is no longer on \"" + value.Target!.Name + "\".");
        }

        writer.WriteInt32(index);
        writer.WriteInt32(component);
    }

    private static void CheckDepth(int depth)
    {
        // Depth counts the containers around a value: an array directly in a field is at 0, an
        // array inside it at 1. With a limit of 2 those two pass and a third level throws.
        if (depth >= BundleFormat.MaxValueDepth)
        {
            throw new ArgumentException("Field values nest deeper than the engine reads (" + BundleFormat.MaxValueDepth + " levels).");
        }
    }

    private static void Collect(ObjectDescription obj, int parent, List<(ObjectDescription, int)> order, Dictionary<ObjectDescription, int> indices)
    {
        // Registering the object before visiting its children is what stops a cycle: a descendant
        // leading back here fails to add instead of recursing without end.
        if (!indices.TryAdd(obj, order.Count))
        {
            throw new ArgumentException("The object \"" + obj.Name + "\" appears twice in the tree (or is its own descendant).");
        }

        // Read before the Add, so it equals the index just registered. Root A with children B and
        // C, and D under B, gives A 0, B 1, D 2, C 3 with parents -1, 0, 1, 0; a parent's index is
        // always below its child's.
        var index = order.Count;
        order.Add((obj, parent));
        foreach (var child in obj.Children)
        {
            Collect(child ?? throw new ArgumentException("A child of \"" + obj.Name + "\" is missing."), index, order, indices);
        }
    }
}
