using System.Collections;

namespace Halcyrion.Engine.Content;

/// <summary>
/// Deep-copies a live object tree: names, layers, activity, transforms and components with the members
/// <see cref="FieldMap"/> knows. References to objects and components inside the tree point to
/// their copies; references outside it, and assets, stay shared. As with templates the copy's
/// root stays inactive until everything is set.
/// </summary>
internal sealed class LiveCopier
{
    private readonly Dictionary<SceneObject, SceneObject> _objects = new();
    private readonly Dictionary<Component, Component> _components = new();

    public static SceneObject Copy(SceneObject original, Transform? parent)
    {
        var copier = new LiveCopier();
        var copy = copier.CopyTree(original, parent);
        foreach (var (source, target) in copier._components)
        {
            copier.CopyFields(source, target);
        }

        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private SceneObject CopyTree(SceneObject original, Transform? parent)
    {
        // Taken first: the copy may be placed under the very object it copies.
        var children = original.Transform.Children.ToArray();
        var copy = new SceneObject(original.Player, original.Name) { Layer = original.Layer };
        var isRoot = _objects.Count == 0;
        _objects[original] = copy;
        copy.SetActive(!isRoot && original.ActiveSelf);
        copy.Transform.SetParent(parent);
        if (isRoot && parent is null)
        {
            // A parentless copy appears where the original is in the world.
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
        }
        else
        {
            copy.Transform.LocalPosition = original.Transform.LocalPosition;
            copy.Transform.LocalRotation = original.Transform.LocalRotation;
        }

        copy.Transform.LocalScale = original.Transform.LocalScale;
        foreach (var component in original.Components)
        {
            var type = component.GetType();
            if (!component.IsAlive)
            {
                continue;
            }

            if (type.GetConstructor(Type.EmptyTypes) is null)
            {
                EngineLog.Warning("Content: the component [" + type.Name + "] on [" + original.Name + "] has no parameterless constructor and is not copied.");
                continue;
            }

            try
            {
                var added = copy.AddComponent(type);
                added.Enabled = component.Enabled;
                _components[component] = added;
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception.InnerException ?? exception);
            }
        }

        foreach (var child in children)
        {
            CopyTree(child.SceneObject, copy.Transform);
        }

        return copy;
    }

    private void CopyFields(object source, object target)
    {
        foreach (var slot in FieldMap.For(source.GetType()).Slots)
        {
            try
            {
                slot.Set(target, CopyValue(slot.Get(source), 0));
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception.InnerException ?? exception);
            }
        }
    }

    private object? CopyValue(object? value, int depth)
    {
        switch (value)
        {
            case null or string or EngineAsset:
                return value;
            case SceneObject obj:
                return _objects.GetValueOrDefault(obj, obj);
            case Transform transform:
                return _objects.TryGetValue(transform.SceneObject, out var owner) ? owner.Transform : transform;
            case Component component:
                // A component inside the tree that could not be copied has no counterpart: none.
                return _components.TryGetValue(component, out var copy) ? copy
                    : _objects.ContainsKey(component.SceneObject) ? null : component;
        }

        var type = value.GetType();
        if (!type.IsArray && FieldTypes.ElementType(type) is null && !FieldTypes.IsRecord(type))
        {
            // Numbers, enums, vectors and colours are values: the boxed copy is the copy.
            return value;
        }

        if (depth >= BundleFormat.MaxValueDepth)
        {
            // As deep as content may nest; a deeper (or cyclic) graph is cut here.
            return null;
        }

        if (value is Array array)
        {
            var items = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                items.SetValue(CopyValue(array.GetValue(i), depth + 1), i);
            }

            return items;
        }

        if (value is IList list)
        {
            var items = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
            {
                items.Add(CopyValue(item, depth + 1));
            }

            return items;
        }

        var record = Activator.CreateInstance(type)!;
        foreach (var slot in FieldMap.For(type).Slots)
        {
            slot.Set(record, CopyValue(slot.Get(value), depth + 1));
        }

        return record;
    }
}
