using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Leads a new player through the first loop. The components where a step is done read <see cref="Index"/>
/// and <see cref="isTutorialActive"/> and call <see cref="NextTutorial"/>; the steps' own effects (arrow,
/// camera shots, start bonus) come with the tutorial.
/// </summary>
public sealed class TutorialManager : Component
{
    private static TutorialManager? _instance;

    public bool isTutorialActive;
    public bool isCoinGet;
    public bool isIncomeGet;
    private int _currentTutorialIndex;

    public static TutorialManager? Instance => _instance is { IsDestroyed: false } i ? i : null;

    public int Index => _currentTutorialIndex;

    protected override void OnCreate()
    {
        if (Instance is { } other && other != this && other.Scene == Scene)
        {
            Scene.Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Advances one step.</summary>
    public void NextTutorial() => _currentTutorialIndex++;

    /// <summary>Ends the tutorial with the income message.</summary>
    public void GetIncome() => isIncomeGet = true;
}
