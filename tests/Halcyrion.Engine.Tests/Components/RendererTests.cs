/*
 * Checks that a renderer's single-material property is a view of the first slot of its material
 * array, and that cloning the object carries the whole array along.
 */
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Components;

public sealed class RendererTests : IDisposable
{
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void SharedMaterial_ReplacesTheFirstSlotOnly_AndACopyKeepsEverySlot()
    {
        // The cast picks the constructor that takes a shader; a bare null could fit more than one
        // overload.
        var first = new Material((Shader?)null) { Name = "first" };
        var second = new Material((Shader?)null) { Name = "second" };
        var third = new Material((Shader?)null) { Name = "third" };
        var holder = new SceneObject(_test.Player, "holder");
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [first, second];

        // Writing the single property replaces slot 0 and leaves "second" in slot 1, turning
        // [first, second] into [third, second].
        renderer.SharedMaterial = third;
        var copy = Instantiator.Instantiate(holder).GetComponent<MeshRenderer>()!;

        Assert.Equal([third, second], renderer.SharedMaterials);
        Assert.Equal([third, second], copy.SharedMaterials);
    }
}
