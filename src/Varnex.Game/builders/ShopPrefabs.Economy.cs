using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The scene-wide managers and the money counter as the shop builds them.</summary>
public sealed record ShopManagers(
    SceneObject Root,
    GameManager GameManager,
    ScoreManager ScoreManager,
    MoneyText MoneyText,
    SharedInt Money,
    SharedEvent CartSizeChanged,
    SharedInt[] CartCounts,
    StackStats StackStats,
    FillStats FillStats);

public static partial class ShopPrefabs
{
    /// <summary>
    /// The money counter on the screen canvas (top centre, with a coin beside it), and the managers: game manager
    /// with its stack table and cart sizes, and the money owner.
    /// The pool and the registry come later, once their lists are known (<see cref="Pool"/>, <see cref="Registry"/>).
    /// </summary>
    public static ShopManagers Managers(Scene scene)
    {
        const float MoneyPlateWidth = 270f, MoneyCoinX = -105f, MoneyTextX = 26f, MoneyTextWidth = 175f;
        SceneObject hud = scene.CreateObject("HUD");
        Canvas canvas = hud.AddComponent<Canvas>();
        canvas.Space = CanvasSpace.Screen;
        canvas.SortOrder = 10;
        Image plate = scene.CreateObject("Money Plate", hud.Transform).AddComponent<Image>();
        plate.Anchor = new Vector2(0.5f, 0f);
        plate.Position = new Vector2(0f, 44f);
        plate.Size = new Vector2(MoneyPlateWidth, 62f);
        plate.Color = new Color(0.08f, 0.1f, 0.14f, 0.55f);
        Image coinIcon = scene.CreateObject("Money Icon", hud.Transform).AddComponent<Image>();
        coinIcon.Anchor = new Vector2(0.5f, 0f);
        coinIcon.Position = new Vector2(MoneyCoinX, 44f);
        coinIcon.Size = new Vector2(40f, 40f);
        coinIcon.Color = Hex("#FFD23F");
        coinIcon.Sprite = "circle";

        var money = new SharedInt { Name = "Money" };
        SceneObject counter = scene.CreateObject("Money Text", hud.Transform, active: false);
        TextLabel label = counter.AddComponent<TextLabel>();
        label.Anchor = new Vector2(0.5f, 0f);
        // Shrunk to fit a width that, punched by MoneyText's 1.2, still clears the coin and stays on the plate.
        label.Position = new Vector2(MoneyTextX, 44f);
        label.Size = new Vector2(MoneyTextWidth, 56f);
        label.FontSize = 44f;
        label.ShrinkToFit = true;
        label.Text = "0$";
        MoneyText moneyText = counter.AddComponent<MoneyText>();
        moneyText.text = label;
        moneyText.money = money;
        counter.SetActive(true);

        SceneObject root = scene.CreateObject("Managers", active: false);
        var cartSizeChanged = new SharedEvent { Name = "OnCartSizeChanged" };
        // Listed top floor first: the game manager reads floor 0 from the last entry.
        int[] sizes = ShopBalance.CartSizeByFloor;
        SharedInt[] cartCounts =
        [
            new SharedInt { Name = "CartCount Floor 2", Value = sizes[2] },
            new SharedInt { Name = "CartCount Floor 1", Value = sizes[1] },
            new SharedInt { Name = "CartCount Floor 0", Value = sizes[0] },
        ];
        var stackStats = new StackStats();
        var fillStats = new FillStats();
        foreach ((StackType type, float maxFill) in ShopBalance.LiquidFill) fillStats._fillStats.Add(new FillStat(type, maxFill));

        GameManager game = root.AddComponent<GameManager>();
        game.onCartSizeChanged = cartSizeChanged;
        game.stackStats = stackStats;
        game.cartCount = [cartCounts[0], cartCounts[1], cartCounts[2]];
        ScoreManager score = root.AddComponent<ScoreManager>();
        score.money = money;
        score.moneyText = moneyText;
        root.SetActive(true);
        return new ShopManagers(root, game, score, moneyText, money, cartSizeChanged, cartCounts, stackStats, fillStats);
    }

    /// <summary>
    /// Fills the stack table: a row for every good that can be sold, with its price and floor from the balance
    /// table and its production zone where the scene has one.
    /// </summary>
    public static void FillStackTable(StackStats table, IReadOnlyDictionary<StackType, ProductionZoneMechanic> zones)
    {
        var rows = new StackStat[ShopBalance.Goods.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            GoodBalance good = ShopBalance.Goods[i];
            rows[i] = new StackStat(good.Type, good.Price, good.Floor, zones.GetValueOrDefault(good.Type));
        }
        table.stackStats = rows;
    }

    /// <summary>The object pool with its prepared copies; made after the templates exist.</summary>
    public static ObjectsPool Pool(Scene scene, IEnumerable<PoolItem> items)
    {
        SceneObject obj = scene.CreateObject("ObjectsPool", active: false);
        ObjectsPool pool = obj.AddComponent<ObjectsPool>();
        pool.poolItems.AddRange(items);
        obj.SetActive(true);
        return pool;
    }
}
