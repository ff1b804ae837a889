/*
 * Checks how Instantiator turns prefab and scene templates into live objects. Most tests share
 * Ships, which describes one prefab with many kinds of field value, packs it into a bundle and
 * leaves each test to load and instantiate it. Fields are matched to component members and
 * converted to their types, and references to objects become references to the new instances.
 * Assets in other bundles are looked up at each instantiation, so which bundles are loaded at that
 * moment decides the result. Problems with single fields or components are logged and the rest of
 * the object is still made.
 */
using System.Numerics;
using Halcyrion.Content;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Content;

public sealed class InstantiateTests : ContentTestBase
{
    /// <summary>
    /// Only the bytes are shared between tests; each test that needs the icons loads its own bundle
    /// from them, and the base class unloads it afterwards.
    /// </summary>
    private static readonly byte[] Icons = new EngineBundleWriter("icons.ab")
        .AddTexture("sheet", TestContent.Image).AddSprite("star", "sheet", new Rect(0, 0, 1, 1), Vector2.Zero).ToArray();

    /// <summary>
    /// "ship": a holder with a member of every kind, a component of an unregistered type, and an
    /// inactive child "turret" with its own holder and a plain component.
    /// </summary>
    private static byte[] Ships()
    {
        var ship = new ObjectDescription("ship") { LocalPosition = new Vector3(1, 2, 3), LocalScale = new Vector3(2, 2, 2) };
        var holder = ship.AddComponent(TestContent.HolderType);
        // Costs one error line at each instantiation, which is why tests using this prefab can't
        // expect an empty Errors.
        ship.AddComponent("test.ghost").Fields["count"] = 1;
        var turret = ship.AddChild("turret");
        // Keeps the turret's components from waking, so a test can see their state before and
        // after activation.
        turret.Active = false;
        turret.LocalPosition = Vector3.UnitY;
        var turretHolder = turret.AddComponent(TestContent.HolderType);
        turretHolder.Fields["count"] = 5;
        var plain = turret.AddComponent(TestContent.PlainType);
        plain.Enabled = false;

        var f = holder.Fields;
        f["count"] = 3;
        f["speed"] = 2.5f;
        // 1,099,511,627,776 is beyond 32 bits, so a value cut to an int on the way would show.
        f["big"] = 1L << 40;
        f["label"] = "hull";
        f["flag"] = true;
        // Enums are stored as their number and turned back into the enum by the type of the
        // member.
        f["mood"] = (long)Mood.Angry;
        f["offset"] = new Vector3(4, 5, 6);
        f["tint"] = new Color(1, 0, 0, 0.5f);
        f["Level"] = 9;
        // With one argument the asset is sought in the prefab's own bundle; with two, the first
        // names another bundle.
        f["texture"] = FieldValue.Asset("hull");
        f["icon"] = FieldValue.Asset("icons.ab", "star");
        // No test loads this bundle, so the member must stay null, without a warning.
        f["note"] = FieldValue.Asset("unloaded.ab", "words");
        // The same reference fills two members: target receives the turret's object and anchor its
        // transform, by the type of each member. For partner, the component is named as well.
        f["target"] = FieldValue.Reference(turret);
        f["anchor"] = FieldValue.Reference(turret);
        f["partner"] = FieldValue.Reference(turret, turretHolder);
        f["numbers"] = FieldValue.Array(1, 2, 3);
        f["names"] = FieldValue.Array("a", "b");
        // A record nested in an array, itself holding a reference and an array, shows that
        // conversion goes down through all levels. The empty string must survive as an element.
        f["linkers"] = FieldValue.Array(FieldValue.Record(new Dictionary<string, FieldValue>
        {
            ["component"] = FieldValue.Reference(turret, plain),
            ["linkAssets"] = FieldValue.Array("path/one", string.Empty),
        }));
        // Must be passed over in silence: the first test requires that no warning was logged.
        f["removedLongAgo"] = "ignored";
        return new EngineBundleWriter("ships.ab").AddTexture("hull", TestContent.Image).AddPrefab("ship", ship).ToArray();
    }

    [Fact]
    public void Prefab_BecomesLiveObjectsWithItsFieldsAndReferences()
    {
        // Must be loaded before the instantiation, since the icon is looked up at that time.
        EngineBundle.LoadFromMemory(Icons);
        var bundle = EngineBundle.LoadFromMemory(Ships())!;
        var parent = new SceneObject("fleet");

        var ship = Instantiator.Instantiate(bundle.LoadAsset<PrefabAsset>("ship")!, parent.Transform);

        Assert.Same(parent.Transform, ship.Transform.Parent);
        // The values are local, so hanging the ship under a parent leaves them as described.
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (ship.Transform.LocalPosition, ship.Transform.LocalScale));
        var turret = ship.Transform.Find("turret")!.SceneObject;
        Assert.False(turret.ActiveSelf);
        Assert.Equal(Vector3.UnitY, turret.Transform.LocalPosition);
        var h = ship.GetComponent<Holder>()!;
        Assert.Equal((3, 2.5f, 1L << 40, "hull", true, Mood.Angry, 9), (h.count, h.speed, h.big, h.label, h.flag, h.mood, h.Level));
        Assert.Equal((new Vector3(4, 5, 6), new Color(1, 0, 0, 0.5f)), (h.offset, h.tint));
        Assert.Same(bundle.LoadAsset<Texture2D>("hull"), h.texture);
        Assert.Equal("star", h.icon!.Name);
        Assert.Null(h.note);
        // References must lead to the turret made for this instance, so they are compared with the
        // child found through the hierarchy.
        Assert.Same(turret, h.target);
        Assert.Same(turret.Transform, h.anchor);
        Assert.Same(turret.GetComponent<Holder>(), h.partner);
        Assert.Equal(5, h.partner!.count);
        Assert.Equal([1, 2, 3], h.numbers);
        Assert.Equal(["a", "b"], h.names);
        var linker = Assert.Single(h.linkers);
        Assert.Same(turret.GetComponent<Plain>(), linker.component);
        Assert.False(linker.component!.Enabled);
        Assert.Equal(["path/one", ""], linker.linkAssets);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Prefab_ComponentsAwakeWithTheirFieldsSet_ButNotOnInactiveObjects()
    {
        var bundle = EngineBundle.LoadFromMemory(Ships())!;

        var ship = Instantiator.Instantiate(bundle.LoadAsset<PrefabAsset>("ship")!);

        // Holder records its count on awaking; 3 shows that fields are filled in before that
        // happens.
        Assert.Equal(3, ship.GetComponent<Holder>()!.countOnAwake);
        var turret = ship.Transform.GetChild(0).SceneObject.GetComponent<Holder>()!;
        // The turret's count is already set to 5, but -1 shows it has not awoken. Activating it
        // below makes it awake at once, without a frame.
        Assert.Equal(-1, turret.countOnAwake);
        turret.SceneObject.SetActive(true);
        Assert.Equal(5, turret.countOnAwake);
    }

    [Fact]
    public void Prefab_ComponentOfAnUnregisteredType_IsSkippedWithAnErrorLine()
    {
        var bundle = EngineBundle.LoadFromMemory(Ships())!;

        var ship = Instantiator.Instantiate(bundle.LoadAsset<PrefabAsset>("ship")!);

        Assert.Equal([typeof(Holder)], ship.Components.Select(c => c.GetType()));
        // The line names the object first and then the asset, both called ship here. It is the
        // only error, so the icon whose bundle isn't loaded adds none.
        Assert.Equal(
            "Content: the component type [test.ghost] on [ship] of [ship] of bundle [ships.ab] is not registered; the component is skipped.",
            Assert.Single(Errors));
    }

    [Fact]
    public void Prefab_ReferenceIntoAnotherBundle_ResolvesOnlyWhileThatBundleIsLoaded()
    {
        var template = EngineBundle.LoadFromMemory(Ships())!.LoadAsset<PrefabAsset>("ship")!;

        // The same template is used three times, giving null, the sprite and null again. Neither a
        // miss nor a hit may therefore be remembered in the template.
        Assert.Null(Instantiator.Instantiate(template).GetComponent<Holder>()!.icon);

        var icons = EngineBundle.LoadFromMemory(Icons)!;
        var icon = Instantiator.Instantiate(template).GetComponent<Holder>()!.icon;
        Assert.Same(icons.LoadAsset<Sprite>("star"), icon);

        icons.Unload(true);
        Assert.Null(Instantiator.Instantiate(template).GetComponent<Holder>()!.icon);
    }

    [Fact]
    public void Prefab_KeptAfterItsBundleUnloadedWithoutObjects_StillFindsItsAssets()
    {
        var bundle = EngineBundle.LoadFromMemory(Ships())!;
        var template = bundle.LoadAsset<PrefabAsset>("ship")!;
        // Fetched before the unload, as the bundle gives out nothing afterwards.
        var hull = bundle.LoadAsset<Texture2D>("hull");

        bundle.Unload(false);

        Assert.Same(hull, Instantiator.Instantiate(template).GetComponent<Holder>()!.texture);
    }

    [Fact]
    public void MismatchedValues_AreSkippedWithAWarning_AndTheMemberKeepsItsValue()
    {
        var root = new ObjectDescription("odd");
        var holder = root.AddComponent(TestContent.HolderType);
        holder.Fields["count"] = "three";
        // No Mood has this number, so it is refused and not cast into an undefined value.
        holder.Fields["mood"] = long.MaxValue;
        holder.Fields["offset"] = new Vector2(1, 2);
        // One bad element rejects the whole array: the member stays empty and does not become [1].
        holder.Fields["numbers"] = FieldValue.Array(1, "two");
        // A whole number is accepted for a float member and becomes 7f, so this line adds no
        // warning. The four expected below come from count, mood, offset and numbers.
        holder.Fields["speed"] = 7;
        var bundle = EngineBundle.LoadFromMemory(new EngineBundleWriter("odd.ab").AddPrefab("odd", root).ToArray())!;

        var h = Instantiator.Instantiate(bundle.LoadAsset<PrefabAsset>("odd")!).GetComponent<Holder>()!;

        Assert.Equal((0, Mood.Calm, Vector3.Zero, 7f), (h.count, h.mood, h.offset, h.speed));
        Assert.Empty(h.numbers);
        Assert.Equal(4, Warnings.Count);
        Assert.Contains(Warnings, w => w.StartsWith("Content: the field [count] of [test.holder] on [odd] of [odd] of bundle [odd.ab]", StringComparison.Ordinal));
    }

    [Fact]
    public void Scene_MakesEveryRoot_WithReferencesAcrossRoots()
    {
        var left = new ObjectDescription("left");
        var right = new ObjectDescription("right");
        // The reference crosses from one root to another, so it can be resolved only with the
        // scene's roots treated as one set.
        right.AddComponent(TestContent.HolderType).Fields["target"] = FieldValue.Reference(left);
        var bundle = EngineBundle.LoadFromMemory(new EngineBundleWriter("scenes.ab").AddScene("arena", [left, right]).ToArray())!;

        var roots = Instantiator.Instantiate(bundle.LoadAsset<SceneAsset>("arena")!);

        Assert.Equal(["left", "right"], roots.Select(r => r.Name));
        Assert.All(roots, r => Assert.Null(r.Transform.Parent));
        Assert.Same(roots[0], roots[1].GetComponent<Holder>()!.target);
    }

    [Fact]
    public void ReleasedTemplate_CannotBeInstantiated()
    {
        var bundle = EngineBundle.LoadFromMemory(Ships())!;
        var template = bundle.LoadAsset<PrefabAsset>("ship")!;
        // This releases the template along with the bundle. Using it is then a caller's mistake
        // and throws, unlike a missing asset, which only leaves a member null.
        bundle.Unload(true);

        Assert.Throws<ArgumentException>(() => Instantiator.Instantiate(template));
    }
}
