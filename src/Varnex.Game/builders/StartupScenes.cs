using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The scenes of the start-up: "FirstScene" hands over at once to "LoadSceneBig", whose timed bar then loads
/// "VarnexReloaded" in the background; "Game" is the level scene of the level screens. Build indices follow
/// the order of registration: FirstScene 0, LoadSceneBig 1, VarnexReloaded 2, Game 3.
/// </summary>
public static class StartupScenes
{
    public const string First = "FirstScene";
    public const string Loading = Loader.LoadingScene;
    public const string Main = Loader.MainScene;
    public const string Level = LevelManager.LevelScene;

    public const string BarName = "Loading Bar";
    public const string LabelName = "Loading Label";
    public const string LoadingText = "Loading...";

    private static readonly Color _backdrop = Color.FromHex("#23324A");
    private static readonly Color _barBack = Color.FromHex("#101822");
    private static readonly Color _barFill = Color.FromHex("#F5C043");

    /// <summary>
    /// Registers the four scenes. <paramref name="buildMain"/> builds the shop; without one a clearly marked
    /// placeholder stands in for it.
    /// </summary>
    public static void Register(SceneDirector director, Action<Scene>? buildMain = null)
    {
        // The level variable is an asset: it outlives each build of the level scene.
        var level = new SharedInt { Name = "Level", Value = 1 };
        director.Register(First, BuildFirst);
        director.Register(Loading, BuildLoading);
        director.Register(Main, buildMain ?? BuildPlaceholderMain);
        director.Register(Level, scene => BuildLevel(scene, level));
    }

    public static void BuildFirst(Scene scene) =>
        scene.CreateObject("First Scene").AddComponent<FirstScene>();

    /// <summary>A screen canvas: backdrop, title, the bar with its fill and a label under it.</summary>
    public static void BuildLoading(Scene scene)
    {
        Canvas canvas = AddCanvas(scene, "Loading Canvas");
        Transform root = canvas.Transform;
        // Far larger than any window, so it covers the screen whatever its size.
        AddImage(scene, "Backdrop", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8000f, 8000f), _backdrop);
        AddLabel(scene, "Title", root, new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), "VARNEX", 64f, Color.White);

        Image back = AddImage(scene, "Loading Bar Back", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 40f), _barBack);
        Image fill = AddImage(scene, BarName, back.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(548f, 28f), _barFill);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        AddLabel(scene, LabelName, root, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), LoadingText, 28f, Color.White);

        SceneObject loader = scene.CreateObject("Loader", active: false);
        loader.AddComponent<LoaderCallback>().image = fill;
        loader.SetActive(true);
    }

    /// <summary>The level screen: the level number, three stars and the pop-up events.</summary>
    public static void BuildLevel(Scene scene, SharedInt level)
    {
        Canvas canvas = AddCanvas(scene, "Level Canvas");
        Transform root = canvas.Transform;
        AddLabel(scene, "Level Caption", root, new Vector2(0.5f, 0f), new Vector2(0f, 60f), "LEVEL", 32f, Color.White);
        TextLabel number = AddLabel(scene, "Level Text", root, new Vector2(0.5f, 0f), new Vector2(0f, 110f), "", 48f, Color.White);

        var stars = new Image?[3];
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i] = AddImage(scene, $"Star {i}", root, new Vector2(0.5f, 0f), new Vector2((i - 1) * 70f, 180f),
                new Vector2(56f, 56f), Color.Yellow);
            stars[i]!.Sprite = "star";
        }

        SceneObject manager = scene.CreateObject("Level Manager", active: false);
        manager.AddComponent<LevelManager>()._level = level;
        UILevelTextUpdater text = manager.AddComponent<UILevelTextUpdater>();
        text._levelTMPText = number;
        text._level = level;
        manager.AddComponent<UIStarUpdater>()._stars = stars;
        UIPopupManager popups = manager.AddComponent<UIPopupManager>();
        popups._onVictoryAnimationFinished = new SharedSignal { Name = "OnVictoryAnimationFinished" };
        popups._onFailAnimationFinished = new SharedSignal { Name = "OnFailAnimationFinished" };
        manager.SetActive(true);
    }

    /// <summary>
    /// PLACEHOLDER for the shop: a floor and a note, until the real "VarnexReloaded" builder is passed to
    /// <see cref="Register"/>.
    /// </summary>
    public static void BuildPlaceholderMain(Scene scene)
    {
        SceneObject floor = scene.CreateObject("Placeholder Floor");
        ShapeVisual visual = floor.AddComponent<ShapeVisual>();
        visual.Shape = Shape.Plane;
        visual.Size = new Vector3(20f, 1f, 20f);
        visual.Color = Color.FromHex("#C9C2B0");
        Canvas canvas = AddCanvas(scene, "Placeholder Note");
        AddLabel(scene, "Note", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f),
            "Placeholder: no shop builder was registered", 28f, Color.FromHex("#202830"));
    }

    private static Canvas AddCanvas(Scene scene, string name)
    {
        Canvas canvas = scene.CreateObject(name).AddComponent<Canvas>();
        canvas.Space = CanvasSpace.Screen;
        return canvas;
    }

    private static Image AddImage(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        Image image = scene.CreateObject(name, parent).AddComponent<Image>();
        image.Anchor = anchor;
        image.Position = position;
        image.Size = size;
        image.Color = color;
        return image;
    }

    private static TextLabel AddLabel(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, string text,
        float fontSize, Color color)
    {
        TextLabel label = scene.CreateObject(name, parent).AddComponent<TextLabel>();
        label.Anchor = anchor;
        label.Position = position;
        label.Size = new Vector2(600f, fontSize * 1.4f);
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }
}
