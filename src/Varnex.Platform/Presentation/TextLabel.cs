namespace Varnex.Platform;

public sealed class TextLabel : UiElement
{
    private string _text = string.Empty;
    // Characters set by SetText and not yet made into a string: a counter that changes every frame makes a
    // string only when something reads Text, which a headless run never does.
    private char[] _chars = [];
    private int _length;
    private bool _charsNewer;

    public string Text
    {
        get
        {
            if (_charsNewer)
            {
                _text = new string(_chars, 0, _length);
                _charsNewer = false;
            }
            return _text;
        }
        set
        {
            value ??= string.Empty;
            if (!_charsNewer && string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _charsNewer = false;
            Version++;
        }
    }

    /// <summary>The text as it stands, without making a string of characters set by <see cref="SetText"/>.</summary>
    public ReadOnlySpan<char> TextSpan => _charsNewer ? _chars.AsSpan(0, _length) : _text.AsSpan();

    /// <summary>Goes up each time the text changes, so a drawer can keep what it made of the text until then.</summary>
    public int Version { get; private set; }

    /// <summary>Sets the text from characters; nothing happens when they are the text already.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(TextSpan)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, 16)];
        text.CopyTo(_chars);
        _length = text.Length;
        _charsNewer = true;
        Version++;
    }

    // A copy shares its template's arrays: it starts from the text as a string and a buffer of its own.
    protected internal override void OnCloned(Component original)
    {
        if (_charsNewer) _text = new string(_chars, 0, _length);
        _charsNewer = false;
        _chars = [];
        _length = 0;
    }

    public Color Color { get; set; } = Color.White;

    public float FontSize { get; set; } = 24f;

    /// <summary>A plate of this colour drawn behind the text, as wide as the text; clear draws none.</summary>
    public Color Backdrop { get; set; } = Color.Clear;

    /// <summary>Drawn smaller than <see cref="FontSize"/> when the text would be wider than the label.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>
    /// Broken at spaces into lines as wide as the label, and drawn smaller when the lines would be taller than it: a
    /// sentence stays on its board.
    /// </summary>
    public bool WrapToFit { get; set; }

    /// <summary>Drawn before the text when the text is an amount (starts with a digit): a price's "$".</summary>
    public string AmountPrefix { get; set; } = string.Empty;

    /// <summary>The colour's alpha alone (fading a label).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}
