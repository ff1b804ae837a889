/*
 * Turns template records into live scene objects in four passes: create and parent the objects,
 * add components, bind fields, then give the roots their stored active state. Build makes a
 * one-use instance and Run carries out the passes. The builder hands itself to ContentValueBinder
 * as the resolver, so binding a field can call back into ResolveAsset and ResolveObject. Those
 * callbacks read _objects and _components, which share the template's indices and must both be
 * full before the first bind.
 */
namespace Halcyrion.Engine.Content;

/// <summary>
/// Makes live objects from a template. Every root is kept inactive until all objects,
/// components and fields are in place, so components see their fields already set when they
/// awake, as they would in a scene. References into the same bundle and into other loaded
/// bundles are resolved now; a reference into a bundle that is not loaded stays none.
/// </summary>
internal sealed class TemplateBuilder : IReferenceResolver
{
    private readonly TemplateObject[] _template;
    private readonly EngineBundle _source;
    private readonly string _subject;
    private readonly SceneObject[] _objects;
    /// <summary>
    /// One row per object and one entry per stored component. A skipped component leaves null, so
    /// the entries after it keep the indices that stored references use.
    /// </summary>
    private readonly Component?[][] _components;

    private TemplateBuilder(TemplateObject[] template, EngineBundle source, string subject)
    {
        _template = template;
        _source = source;
        _subject = subject;
        _objects = new SceneObject[template.Length];
        _components = new Component?[template.Length][];
    }

    /// <summary>The template's roots, in template order.</summary>
    public static List<SceneObject> Build(Player player, EngineAsset template, TemplateObject[] objects, EngineBundle source, Transform? parent)
    {
        var subject = "[" + template.Name + "] of bundle [" + source.BundleName + "]";
        return new TemplateBuilder(objects, source, subject).Run(player, parent);
    }

    EngineAsset? IReferenceResolver.ResolveAsset(string bundleName, string assetName, Type type) =>
        EngineBundle.ResolveReference(_source, bundleName, assetName, type);

    object? IReferenceResolver.ResolveObject(int objectIndex, int componentIndex, Type type)
    {
        // The unsigned cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        if ((uint)objectIndex >= (uint)_objects.Length)
        {
            return null;
        }

        // Component index -1 means the object itself, or its Transform when the field's type is
        // exactly that. Other negative indices fail the unsigned test and give null.
        object? target = componentIndex switch
        {
            -1 when type == typeof(Transform) => _objects[objectIndex].Transform,
            -1 => _objects[objectIndex],
            _ when (uint)componentIndex < (uint)_components[objectIndex].Length => _components[objectIndex][componentIndex],
            _ => null,
        };
        // A target of the wrong type becomes none here; a null target fails this test too.
        return type.IsInstanceOfType(target) ? target : null;
    }

    private List<SceneObject> Run(Player player, Transform? parent)
    {
        var roots = new List<int>();
        for (var i = 0; i < _template.Length; i++)
        {
            var t = _template[i];
            var obj = new SceneObject(player, t.Name);
            if (t.ParentIndex < 0)
            {
                // Switched off before it is attached, since the parent may already be active in
                // the scene.
                obj.SetActive(false);
                obj.Transform.SetParent(parent);
                roots.Add(i);
            }
            else
            {
                // One pass is enough because ParentIndex is below the object's own index, so the
                // parent is already in _objects.
                obj.Transform.SetParent(_objects[t.ParentIndex].Transform);
                obj.SetActive(t.Active);
            }

            // Set after SetParent, so the stored values hold relative to the new parent.
            obj.Transform.LocalPosition = t.LocalPosition;
            obj.Transform.LocalRotation = t.LocalRotation;
            obj.Transform.LocalScale = t.LocalScale;
            _objects[i] = obj;
        }

        for (var i = 0; i < _template.Length; i++)
        {
            _components[i] = AddComponents(_objects[i], _template[i].Components);
        }

        // Needs the finished component pass: a field of object 0 may refer to a component of
        // object 5.
        for (var i = 0; i < _template.Length; i++)
        {
            BindFields(i);
        }

        foreach (var root in roots)
        {
            _objects[root].SetActive(_template[root].Active);
        }

        return roots.ConvertAll(i => _objects[i]);
    }

    private Component?[] AddComponents(SceneObject obj, TemplateComponent[] components)
    {
        var added = new Component?[components.Length];
        for (var j = 0; j < components.Length; j++)
        {
            var type = ComponentTypeRegistry.Find(components[j].TypeName);
            if (type is null)
            {
                EngineLog.Error("Content: the component type [" + components[j].TypeName + "] on [" + obj.Name + "] of "
                    + _subject + " is not registered; the component is skipped.");
                continue;
            }

            try
            {
                // Stored before Enabled is set, so a component whose Enabled setter throws still
                // gets its fields; if AddComponent throws, the entry stays null.
                added[j] = obj.AddComponent(type);
                added[j]!.Enabled = components[j].Enabled;
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception.InnerException ?? exception);
            }
        }

        return added;
    }

    private void BindFields(int index)
    {
        var components = _template[index].Components;
        for (var j = 0; j < components.Length; j++)
        {
            if (_components[index][j] is not { } component)
            {
                continue;
            }

            // Caught per component, so a failed bind may leave this one partly filled while the
            // others are still bound.
            try
            {
                ContentValueBinder.Bind(component, components[j].Fields, this, "[" + components[j].TypeName + "] on [" + _objects[index].Name + "] of " + _subject);
            }
            catch (Exception exception)
            {
                // A record's constructor is game code too.
                EngineLog.Exception(exception.InnerException ?? exception);
            }
        }
    }
}
