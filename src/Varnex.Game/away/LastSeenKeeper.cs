using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Keeps the last moment the session reached in the services' moment store: at every checkpoint and at quit. The
/// moment never moves backwards, so a clock set back and forward again gives no time twice. While time away is
/// caught up, the catch-up moves it instead, batch by batch.
/// </summary>
public sealed class LastSeenKeeper : Component
{
    private long? _stored;
    private Action? _touch;

    public static LastSeenKeeper? Instance => Scene.CurrentInstance<LastSeenKeeper>();

    /// <summary>The moment read when the scene was made, or null when none was kept (first launch).</summary>
    public long? AtStart { get; private set; }

    /// <summary>The moment kept now.</summary>
    public long? Stored => _stored;

    /// <summary>Set while a catch-up moves the moment itself.</summary>
    public bool IsHeld { get; set; }

    /// <summary>The host's wall clock, in Unix milliseconds.</summary>
    public long Now => Scene.Services.WallClock.Now.ToUnixTimeMilliseconds();

    protected override void OnCreate()
    {
        Scene.RegisterInstance(this, DuplicateRule.DestroySecond);
        AtStart = _stored = Scene.Services.LastSeen.Read();
        Scene.Services.Checkpoint += _touch ??= Checkpoint;
    }

    protected override void OnDestroyed()
    {
        if (_touch is not null) Scene.Services.Checkpoint -= _touch;
    }

    protected override void OnApplicationQuit()
    {
        if (!IsHeld) MoveTo(Now, durable: true);
    }

    private void Checkpoint()
    {
        if (!IsHeld) MoveTo(Now);
    }

    /// <summary>Keeps <paramref name="unixMilliseconds"/> unless the kept moment is later already.</summary>
    public void MoveTo(long unixMilliseconds, bool durable = false)
    {
        if (_stored is long kept && unixMilliseconds <= kept) return;
        _stored = unixMilliseconds;
        Scene.Services.LastSeen.Write(unixMilliseconds, durable);
    }
}
