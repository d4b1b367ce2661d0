/*
 * Counts down to the next trivia right and hands it out. StartCo starts a countdown that writes
 * the seconds left to the shared timer, adds one right at the end and chains a new countdown while
 * the rights are below MaxRights. OnFrame cuts the chain short once the rights are full, whatever
 * raised them. isCDStarted stays set for the whole chain, so StartCo does nothing while one is
 * running.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Refills the trivia rights, one per cooldown period, up to five.</summary>
public sealed class CooldownManager : Component
{
    public const int MaxRights = 5;

    public SharedInt? triviaRights;
    public SharedInt? cooldownTimer;
    public int triviaRightsCooldown = 30;
    public bool isCDStarted;
    public SharedSignal? OnCooldownEnded;
    public SharedSignal? OnCooldownStarted;

    private Routine? _countdown;

    protected override void OnFrame()
    {
        if (triviaRights is null || triviaRights.Value <= MaxRights - 1) return;
        StopRoutine(_countdown);
        _countdown = null;
        // A cycle stopped here has ended: left set, no later right would ever start a refill.
        isCDStarted = false;
        OnCooldownEnded?.Raise();
    }

    public void StartCo()
    {
        if (isCDStarted) return;
        _countdown = StartRoutine(Countdown(triviaRightsCooldown));
        OnCooldownStarted?.Raise();
        isCDStarted = true;
    }

    public IEnumerator<Wait> Countdown(int time)
    {
        SetTimer(time);
        // The timer drops before the wait, so a time of 3 shows 2, 1 and 0 for a second each.
        while (Timer() > 0)
        {
            SetTimer(Timer() - 1);
            yield return Wait.Seconds(1f);
        }
        if (triviaRights is not null) triviaRights.Value += 1;
        if (triviaRights is not null && triviaRights.Value < MaxRights)
        {
            _countdown = StartRoutine(Countdown(triviaRightsCooldown));
        }
        else
        {
            isCDStarted = false;
            _countdown = null;
        }
    }

    private int Timer() => cooldownTimer?.Value ?? 0;

    private void SetTimer(int value)
    {
        if (cooldownTimer is not null) cooldownTimer.Value = value;
    }
}
