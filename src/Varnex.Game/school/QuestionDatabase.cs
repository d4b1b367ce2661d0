using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The trivia questions.</summary>
public sealed class QuestionDatabase
{
    public List<QuestionData> questions = [];

    /// <summary>Gives every question the store its completion flag lives in.</summary>
    public void Bind(IPreferenceStore store)
    {
        foreach (QuestionData q in questions) q.preferences = store;
    }

    public void ResetList()
    {
        foreach (QuestionData q in questions) q.isAsked = false;
    }

    public bool CheckIfAllAsked()
    {
        foreach (QuestionData q in questions)
        {
            if (!q.isAsked) return false;
        }
        return true;
    }
}
