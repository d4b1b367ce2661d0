using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>Every shipped scene, as the desktop registers it, sets every reference its components require.</summary>
[Collection(LoaderStateCollection.Name)]
public class SceneReferenceTests
{
    [Fact]
    public void Every_shipped_scene_sets_every_required_reference()
    {
        Loader.onLoaderCallback = null;
        Loader.loadingAsyncOperation = null;
        var director = new SceneDirector(EngineServices.ForTests(out _));
        StartupScenes.Register(director, ShopScene.Build);

        var missing = new List<string>();
        for (int i = 0; i < director.SceneCount; i++)
        {
            Scene scene = director.Start(director.NameOf(i));
            Assert.Equal(director.NameOf(i), scene.Name);
            foreach (MissingReference m in SceneReferenceCheck.Check(scene)) missing.Add($"{scene.Name}: {m}");
        }

        Assert.Equal(4, director.SceneCount);
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void The_shop_builds_two_groups_from_rows_with_every_required_reference_set()
    {
        // A second group upstairs runs the same builders with other rows: nothing the rows leave out may be required.
        var t = new Rows();
        Assert.Empty(SceneReferenceCheck.Check(t.Scene));
    }

    private sealed class Rows : TestSceneBase
    {
        public Rows()
            : base(3)
        {
            FloorLayout upstairs = ShopLayout.Floors[0] with { Index = 1, Origin = new(0f, ShopLayout.FloorHeight, 0f) };
            GroupRow snacks = ShopBalance.Groups[0] with { Type = MachineTypes.Machine2, Id = "snacks", BotStationKey = 2, Floor = 1 };
            ShopScene.BuildShop(Scene, [ShopLayout.Floors[0], upstairs], [ShopBalance.Groups[0], snacks]);
        }
    }
}
