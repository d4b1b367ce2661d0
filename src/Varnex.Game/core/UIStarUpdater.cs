using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Greys the stars a level did not earn.</summary>
public sealed class UIStarUpdater : Component
{
    public Color _passiveStarColor = new(0.35f, 0.35f, 0.35f, 1f);
    public Image?[] _stars = [];

    /// <summary>
    /// Walks from the last star down, greying every star above <paramref name="starsCount"/> + count − 4: with three
    /// stars, every star from index <paramref name="starsCount"/> on. The walk stops at the first star, so fewer than
    /// three stars cannot step off the front of the row.
    /// </summary>
    public void SetStarsColors(int starsCount)
    {
        int last = starsCount + _stars.Length - 4;
        for (int i = _stars.Length - 1; i > last && i >= 0; i--)
        {
            if (_stars[i] is { } star) star.Color = _passiveStarColor;
        }
    }
}
