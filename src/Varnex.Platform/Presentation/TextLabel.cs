namespace Varnex.Platform;

public sealed class TextLabel : UiElement
{
    public string Text { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    public float FontSize { get; set; } = 24f;

    /// <summary>Drawn before the text when the text is an amount (starts with a digit): a price's "$".</summary>
    public string AmountPrefix { get; set; } = string.Empty;

    /// <summary>The colour's alpha alone (fading a label).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}
