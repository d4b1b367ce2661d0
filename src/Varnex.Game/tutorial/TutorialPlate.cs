using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The step's line on its plate, with a small bar under the text that fills towards the step's price while there is
/// one. It stands at the foot of the screen unless placed higher: a front-end that knows where the step's place and
/// the player show puts it where it hides neither (<see cref="Place"/>).
/// </summary>
public sealed class TutorialPlate : Component
{
    [Required]
    public Image? plate;
    [Required]
    public TextLabel? text;
    [Required]
    public Image? barBack;
    [Required]
    public Image? bar;

    /// <summary>How far the plate's middle stands from the head of the screen, in UI units; null at the foot.</summary>
    public float? FromHead { get; private set; }

    /// <summary>True while the plate stands anywhere but at the foot.</summary>
    public bool Raised => FromHead is not null;

    /// <summary>True while the bar shows.</summary>
    public bool BarShown => barBack is { } back && back.SceneObject.ActiveSelf;

    /// <summary>The plate, its text and the bar: the plate's object under <paramref name="hud"/>, shown and hidden with it.</summary>
    public static TutorialPlate Create(Scene scene, Transform hud)
    {
        SceneObject root = scene.CreateObject("Tutorial Step", hud, active: false);
        TutorialPlate line = root.AddComponent<TutorialPlate>();
        line.plate = scene.CreateObject("Plate", root.Transform).AddComponent<Image>();
        line.plate.Color = new Color(0.08f, 0.1f, 0.14f, 0.78f);
        line.text = scene.CreateObject("Text", root.Transform).AddComponent<TextLabel>();
        line.text.FontSize = 32f;
        line.text.Color = Color.White;
        line.barBack = scene.CreateObject("Bar Back", root.Transform).AddComponent<Image>();
        line.barBack.Color = new Color(1f, 1f, 1f, 0.25f);
        // The fill hangs inside its back, from its left end.
        line.bar = scene.CreateObject("Bar", line.barBack.Transform).AddComponent<Image>();
        line.bar.Anchor = new Vector2(0.5f, 0.5f);
        line.bar.Size = new Vector2(TutorialBalance.BarWidth, TutorialBalance.BarHeight);
        line.bar.FillMethod = FillMethod.Horizontal;
        line.bar.Color = new Color(1f, 0.82f, 0.25f, 1f);
        line.barBack.SceneObject.SetActive(false);
        line.Place(null);
        return line;
    }

    /// <summary>Puts the plate's middle <paramref name="fromHead"/> UI units below the head of the screen, or at the foot (null).</summary>
    public void Place(float? fromHead)
    {
        FromHead = fromHead;
        Layout();
    }

    /// <summary>The plate's height now, in UI units.</summary>
    public float Height => BarShown ? TutorialBalance.PlateHeightWithBar : TutorialBalance.PlateHeight;

    /// <summary>Shows the bar filled to <paramref name="fill"/> (0 to 1).</summary>
    public void ShowBar(float fill)
    {
        bar!.FillAmount = Math.Clamp(fill, 0f, 1f);
        if (BarShown) return;
        barBack!.SceneObject.SetActive(true);
        Layout();
    }

    public void HideBar()
    {
        if (!BarShown) return;
        barBack!.SceneObject.SetActive(false);
        Layout();
    }

    private void Layout()
    {
        bool withBar = BarShown;
        float anchorY = FromHead is null ? 1f : 0f;
        float middle = FromHead ?? -TutorialBalance.PlateFromFoot;
        float height = Height;
        Set(plate!, anchorY, middle, new Vector2(TutorialBalance.PlateWidth, height));
        Set(text!, anchorY, middle - (withBar ? TutorialBalance.TextAboveBar : 0f), new Vector2(TutorialBalance.PlateWidth - 20f, 48f));
        Set(barBack!, anchorY, middle + TutorialBalance.BarBelowText - TutorialBalance.TextAboveBar,
            new Vector2(TutorialBalance.BarWidth, TutorialBalance.BarHeight));
    }

    private static void Set(UiElement element, float anchorY, float y, Vector2 size)
    {
        element.Anchor = new Vector2(0.5f, anchorY);
        element.Position = new Vector2(0f, y);
        element.Size = size;
    }
}
