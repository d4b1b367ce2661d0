using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Leads a new player through the first loop. The components where a step is done read <see cref="Index"/>
/// and <see cref="isTutorialActive"/> and call <see cref="NextTutorial"/>; the steps' own effects (arrow,
/// camera shots, start bonus) come with the tutorial.
/// </summary>
public sealed class TutorialManager : Component
{
    public bool isTutorialActive;
    public bool isCoinGet;
    public bool isIncomeGet;
    private int _currentTutorialIndex;

    public static TutorialManager? Instance => Scene.CurrentInstance<TutorialManager>();

    public int Index => _currentTutorialIndex;

    protected override void OnCreate() => Scene.RegisterInstance(this, DuplicateRule.DestroySecond);

    /// <summary>Advances one step.</summary>
    public void NextTutorial() => _currentTutorialIndex++;

    /// <summary>Ends the tutorial with the income message.</summary>
    public void GetIncome() => isIncomeGet = true;
}
