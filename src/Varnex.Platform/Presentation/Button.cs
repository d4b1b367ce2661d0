namespace Varnex.Platform;

/// <summary>A clickable element. The desktop calls <see cref="Click"/>; so may a test.</summary>
public sealed class Button : UiElement
{
    public bool Interactable { get; set; } = true;

    public Action? OnClick { get; set; }

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsClickable => Interactable && IsActiveAndEnabled;

    /// <summary>Runs <see cref="OnClick"/> when clickable; returns whether it ran. A throwing handler is logged.</summary>
    public bool Click()
    {
        if (!IsClickable) return false;
        try
        {
            OnClick?.Invoke();
        }
        catch (Exception ex)
        {
            Scene.ReportException(this, "Click", ex);
        }
        return true;
    }
}
