using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A trivia question with its right and wrong answers; whether it was completed lives in the preference store under its uuid.</summary>
public sealed class QuestionData
{
    public string uuid = string.Empty;
    public string question = string.Empty;
    public bool isAsked;
    public List<AnswerData> answers = [];
    public List<AnswerData> wrongAnswers = [];

    /// <summary>The store the completion flag lives in; set by the database when the scene binds it.</summary>
    public IPreferenceStore? preferences;

    public bool IsCompleted
    {
        get => !string.IsNullOrEmpty(uuid) && preferences is not null && preferences.GetInt(uuid, 0) == 1;
        set
        {
            if (string.IsNullOrEmpty(uuid) || preferences is null) return;
            preferences.SetInt(uuid, value ? 1 : 0);
        }
    }

    public void Save()
    {
    }
}
