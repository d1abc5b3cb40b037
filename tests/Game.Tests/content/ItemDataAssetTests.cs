/*
 * Checks the item data assets by loading them through the engine's resource loader, twice directly
 * and once through the registry component in a headless host. The content root is static state
 * shared with other tests, so the constructor sets it before each test runs. An ErrorLog hears
 * only lines written while it is alive, so it is created before the load it has to watch.
 */
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.content;

/// <summary>Every item type has one data asset in "ItemData", and the registry finds each one.</summary>
public sealed class ItemDataAssetTests
{
    public ItemDataAssetTests() => GameContent.Use();

    [Fact]
    public void Every_item_type_has_exactly_one_asset_named_after_it()
    {
        using var errors = new ErrorLog();
        var all = Resources.LoadAll<ItemData>("ItemData");

        Assert.Empty(errors.Lines);
        Assert.Equal(52, all.Length);
        // Both sides are sorted, so one comparison finds a missing type and a doubled one: types
        // A, B, C against assets A, B, B differ at the third place.
        Assert.Equal(Enum.GetValues<ItemType>().OrderBy(t => t), all.Select(d => d.Type).OrderBy(t => t));
        Assert.All(all, d => Assert.Equal(d.Type.ToString(), d.name));
    }

    [Fact]
    public void Each_asset_keeps_its_own_identity_from_its_file()
    {
        var first = Resources.LoadAll<ItemData>("ItemData").ToDictionary(d => d.Type, d => d.Guid);
        // With the cache still filled, the second load could return the same objects, and equal
        // guids would prove nothing.
        Resources.ClearCache();
        var again = Resources.LoadAll<ItemData>("ItemData").ToDictionary(d => d.Type, d => d.Guid);

        Assert.DoesNotContain(Guid.Empty, first.Values);
        Assert.Equal(first.Count, first.Values.Distinct().Count());
        // A guid made by the class's initializer would differ on every load.
        Assert.Equal(first, again);
    }

    [Fact]
    public void The_registry_finds_the_data_of_every_type()
    {
        using var host = new HeadlessHost();
        using var errors = new ErrorLog();
        new SceneObject("Resources").AddComponent<ResourcesController>();

        var registry = ResourcesController.Instance!;
        foreach (var type in Enum.GetValues<ItemType>())
        {
            Assert.True(registry.TryGetItemData(type, out var data), $"no data for {type}");
            Assert.Equal(type, data!.Type);
        }
        Assert.Empty(errors.Lines);
    }
}
