using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A drop-off zone: while the player stands in it, takes the items of the player's pile one by one and raises
/// <see cref="onCoinGet"/> with each item's value when it lands.
/// </summary>
public sealed class CoinGetterZone : Component, ITriggerInteractable
{
    private const float JumpPower = 10f;
    private static readonly Vector3 _landedTurn = new(450f, 0f, 0f);

    public SharedEvent? onCoinGet;
    public InteractiveTrigger? trigger;
    [Required]
    public Transform? targetZone;
    public float getTimeInterval = 0.075f;
    public float moveTime = 0.3f;
    [Required]
    public PlayerStack? playerStack;
    public bool isFirst;
    private ObjectsPool? _objectsPool;
    private Routine? _gettingRoutine;
    private bool _isGetting;
    private TutorialManager? _tutorialManager;

    private Action<Coin>? _itemLanded;

    protected override void OnCreate() => trigger?.Inject(this);

    protected override void OnStart()
    {
        _objectsPool = ObjectsPool.Instance;
        _tutorialManager = TutorialManager.Instance;
    }

    /// <summary>Starts taking items. An older getting routine is left running.</summary>
    public void Interact(bool isPlayer)
    {
        _ = isPlayer; // only the player's trigger calls it
        _isGetting = true;
        _gettingRoutine = StartRoutine(GettingRoutine());
    }

    public void DisableInteraction()
    {
        _isGetting = false;
        if (_gettingRoutine is null) return;
        Scene.Log.Info("Stop getting coroutine");
        StopRoutine(_gettingRoutine);
        _gettingRoutine = null;
    }

    /// <summary>Moves one item into the zone; <paramref name="randomness"/> scatters the landing point a little.</summary>
    public void PaperToSort(Coin coin, bool randomness)
    {
        ArgumentNullException.ThrowIfNull(coin);
        Transform zone = targetZone!;
        Transform t = coin.Transform;
        t.SetParent(zone);
        Vector3 target = Vector3.Zero;
        if (randomness)
        {
            int x = Scene.Random.Range(-1, 1);
            int y = Scene.Random.Range(-1, 1);
            target = new Vector3(x, y, 0f);
        }
        Scene.Tweens.LocalJump(t, target, JumpPower, 1, moveTime)
            .SetEase(Ease.Linear)
            .OnComplete(coin.Landing(_itemLanded ??= ItemLanded));
        Scene.Tweens.LocalRotate(t, _landedTurn, moveTime, RotateMode.FastBeyond360).SetEase(Ease.Linear);
    }

    /// <summary>Two integers, each from -<paramref name="length"/> to <paramref name="length"/> - 1.</summary>
    public Vector2 RandomSurfacePoint(int length)
    {
        int x = Scene.Random.Range(-length, length);
        int y = Scene.Random.Range(-length, length);
        return new Vector2(x, y);
    }

    private IEnumerator<Wait> GettingRoutine()
    {
        Scene.Log.Info("Start getting coroutine");
        while (_isGetting)
        {
            yield return Wait.Seconds(getTimeInterval);
            PlayerStack pile = playerStack!;
            Coin? item = pile.GiveMoney();
            if (item is not null) PaperToSort(item, false);
        }
    }

    private void ItemLanded(Coin coin)
    {
        Scene.Haptics.Play(HapticKind.LightImpact);
        onCoinGet?.Raise(coin.value);
        coin.SceneObject.SetActive(false);
        coin.Transform.SetParent(Pool().Transform);
        if (isFirst && _tutorialManager is { isTutorialActive: true, isCoinGet: true } tutorial)
        {
            Scene.Log.Info("Tutorial is active and coin get is true");
            tutorial.GetIncome();
        }
    }

    private ObjectsPool Pool() =>
        _objectsPool ??= ObjectsPool.Instance ?? throw new InvalidOperationException("The scene has no ObjectsPool.");
}
