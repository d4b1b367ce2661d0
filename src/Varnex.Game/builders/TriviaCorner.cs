using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The trivia corner's flow, wired to the answer zones: a question on the board with one answer over each zone;
/// stepping into a zone answers (the answer view comes up, a right is spent and the refill starts), a right
/// answer marks the question done; stepping out brings the next question. The corner's cameras are live only
/// while the player stands in the corner.
/// </summary>
public sealed class TriviaCorner : Component
{
    public const string AllDoneText = "Every question answered. Well done!";
    public const string NoRightsText = "No rights left: wait for the next one.";

    [Required]
    public QuestionDatabase database = null!;
    public CamsController? cams;
    public SceneObject? cameraRig;
    public CooldownManager? cooldown;
    public SharedInt? rights;
    public TextLabel? questionText;
    public TextLabel? leftAnswerText;
    public TextLabel? rightAnswerText;
    public TextLabel? resultText;
    public SharedEvent? onEnterLeft;
    public SharedSignal? onEnterRight;
    public SharedSignal? onExit;

    /// <summary>Seconds a new question stands before an answer counts: the player has to step off a zone and on again.</summary>
    public const float SettleSeconds = 0.75f;

    private Action<int>? _enterLeft;
    private float _shownAt = float.NegativeInfinity;
    private Action? _enterRight;
    private Action? _exit;

    /// <summary>The question on the board, or null once answered (until the player steps out) or when all are done.</summary>
    public QuestionData? Current { get; private set; }

    /// <summary>The right answer stands over the left zone.</summary>
    public bool RightIsLeft { get; private set; }

    protected override void OnCreate()
    {
        onEnterLeft?.AddListener(_enterLeft = _ => Answer(left: true));
        onEnterRight?.AddListener(_enterRight = () => Answer(left: false));
        onExit?.AddListener(_exit = StepOut);
    }

    protected override void OnStart() => ShowNext();

    protected override void OnDestroyed()
    {
        if (_enterLeft is not null) onEnterLeft?.RemoveListener(_enterLeft);
        if (_enterRight is not null) onEnterRight?.RemoveListener(_enterRight);
        if (_exit is not null) onExit?.RemoveListener(_exit);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        cameraRig?.SetActive(true);
        cams?.SwitchToMainCam();
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) cameraRig?.SetActive(false);
    }

    /// <summary>Puts the next open question on the board, its right answer on a random side.</summary>
    public void ShowNext()
    {
        QuestionDatabase db = database;
        Current = null;
        QuestionData? next = NextOpen(db);
        if (next is null)
        {
            // Every open question was asked once: ask the ones not yet answered right again.
            db.ResetList();
            next = NextOpen(db);
        }
        if (next is null)
        {
            Show(AllDoneText, "", "");
            return;
        }
        Current = next;
        RightIsLeft = Scene.Random.Range(0, 2) == 0;
        string right = next.answers.Count > 0 ? next.answers[0].answer : "";
        string wrong = next.wrongAnswers.Count > 0 ? next.wrongAnswers[Scene.Random.Range(0, next.wrongAnswers.Count)].answer : "";
        Show(next.question, RightIsLeft ? right : wrong, RightIsLeft ? wrong : right);
        if (resultText is not null) resultText.Text = rights is { Value: <= 0 } ? NoRightsText : "";
    }

    public void Answer(bool left)
    {
        if (left) cams?.SwitchToAnswerCamLeft();
        else cams?.SwitchToAnswerCamRight();
        QuestionData? q = Current;
        // A player still on the zone when the next question comes (or jostled off and on at once) has not answered it.
        if (q is null || Scene.Time.Time - _shownAt < SettleSeconds) return;
        Current = null;
        if (rights is not null) rights.Value = Math.Max(0, rights.Value - 1);
        cooldown?.StartCo();
        q.isAsked = true;
        bool correct = left == RightIsLeft;
        if (correct) q.IsCompleted = true;
        if (resultText is not null)
        {
            resultText.Text = correct ? "Right! Solved: " + Solved(database) + " of " + (database?.questions.Count ?? 0)
                : "Wrong: it was \"" + (q.answers.Count > 0 ? q.answers[0].answer : "") + "\"";
            resultText.Color = correct ? new Color(0.2f, 0.75f, 0.3f) : new Color(0.9f, 0.25f, 0.2f);
        }
    }

    private void StepOut()
    {
        cams?.SwitchToMainCam();
        if (Current is not null) return;
        ShowNext();
        _shownAt = Scene.Time.Time;
    }

    private static int Solved(QuestionDatabase? db)
    {
        int n = 0;
        if (db is not null) foreach (QuestionData q in db.questions) if (q.IsCompleted) n++;
        return n;
    }

    private void Show(string question, string left, string right)
    {
        if (questionText is not null) questionText.Text = question;
        if (leftAnswerText is not null) leftAnswerText.Text = left;
        if (rightAnswerText is not null) rightAnswerText.Text = right;
    }

    private static QuestionData? NextOpen(QuestionDatabase db)
    {
        foreach (QuestionData q in db.questions)
        {
            if (!q.isAsked && !q.IsCompleted) return q;
        }
        return null;
    }
}
