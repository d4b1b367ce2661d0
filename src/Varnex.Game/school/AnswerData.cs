namespace Varnex.Game;

/// <summary>One answer to a trivia question.</summary>
public sealed class AnswerData
{
    public string answer = string.Empty;
    public bool isSelected;
}
