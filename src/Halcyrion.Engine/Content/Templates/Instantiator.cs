namespace Halcyrion.Engine.Content;

/// <summary>Makes live scene objects from templates and copies of live objects.</summary>
public static class Instantiator
{
    /// <summary>
    /// Makes a prefab's object tree under <paramref name="parent"/> (the scene's top without
    /// one), keeping the template's local position, rotation and scale. Components awake once
    /// every object and field is in place. A component of an unregistered type is skipped with
    /// an error line.
    /// </summary>
    public static SceneObject Instantiate(PrefabAsset template, Transform? parent = null)
    {
        CheckAlive(template, nameof(template));
        var player = parent?.SceneObject.Player ?? Player.Current;
        return TemplateBuilder.Build(player, template, template.Objects, template.Source, parent)[0];
    }

    /// <summary>Makes every root of a stored scene at the scene's top; the roots in stored order.</summary>
    public static IReadOnlyList<SceneObject> Instantiate(SceneAsset scene)
    {
        CheckAlive(scene, nameof(scene));
        return TemplateBuilder.Build(Player.Current, scene, scene.Objects, scene.Source, null);
    }

    /// <summary>
    /// A deep copy of a live object with its children and components, under
    /// <paramref name="parent"/> with the original's local values, or without one where the
    /// original is in the world.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
        {
            throw new ArgumentException("The object \"" + original.Name + "\" has been destroyed and can't be copied.", nameof(original));
        }

        return LiveCopier.Copy(original, parent);
    }

    private static void CheckAlive(EngineAsset template, string parameter)
    {
        ArgumentNullException.ThrowIfNull(template, parameter);
        if (!template.IsAlive)
        {
            throw new ArgumentException("The template \"" + template.Name + "\" has been released and can't be instantiated.", parameter);
        }
    }
}
