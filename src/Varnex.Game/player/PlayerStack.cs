using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The pile of collectable items the player carries in the hands (papers in the school wing): stacked one above
/// the other up to a limit, the top one handed to whoever takes one, the carrying pose on while anything is held.
/// </summary>
public sealed class PlayerStack : Component
{
    private const float ItemHeight = 0.6f;
    private const float SignAbovePile = 0.9f;

    public PlayerController? playerController;
    public GameManager? gameManager;
    public MaxCanvas? maxCanvas;
    public List<Coin> moneyActors = [];
    public int moneyCount;
    public float yPosition;
    public int maxMoneyCount = 10;

    public static PlayerStack? Instance => Scene.CurrentInstance<PlayerStack>();

    public bool IsInMaxCount => moneyCount >= maxMoneyCount;

    public void Initialized(PlayerController player)
    {
        playerController = player;
        maxCanvas?.OnActive(false, Vector3.Zero);
        Scene.RegisterInstance(this, DuplicateRule.TakeOver);
    }

    /// <summary>Takes one item onto the pile; a full pile shows the max sign and leaves the item alone.</summary>
    public void SetCollectStack(Coin money)
    {
        Scene.Log.Info("SetCollectStack girdim");
        if (moneyCount >= maxMoneyCount)
        {
            ShowMaxOnActive();
            return;
        }
        if (!AddMoney(money)) return;
        float h = yPosition;
        yPosition += ItemHeight;
        money.DoMove(new Vector3(0f, h, 0f), Transform, true, false);
        (gameManager ?? GameManager.Instance)?.RemoveMoney(money.Transform);
    }

    public bool AddMoney(Coin money)
    {
        if (moneyActors.Contains(money)) return false;
        moneyActors.Add(money);
        moneyCount++;
        AnimatorStack();
        return true;
    }

    public bool RemoveMoney(Coin money)
    {
        if (!moneyActors.Contains(money)) return false;
        money.Transform.SetParent(null);
        moneyActors.Remove(money);
        moneyCount--;
        yPosition -= ItemHeight;
        AnimatorStack();
        return true;
    }

    /// <summary>The top item, taken off the pile and collectable again; none when the pile is empty.</summary>
    public Coin? GiveMoney()
    {
        if (moneyActors.Count == 0) return null;
        Coin top = moneyActors[^1];
        RemoveMoney(top);
        top.IsCollectable = true;
        return top;
    }

    public bool HowMoney() => moneyActors.Count > 0;

    public void ShowMaxCanvas() => maxCanvas?.OnActive(true, Vector3.Zero);

    public void ShowMaxOnActive() => maxCanvas?.OnActive(true, new Vector3(0f, yPosition + SignAbovePile, 0f));

    public void AnimatorStack() => playerController?.BoolAnimator(PlayerState.Carry, moneyCount > 0);
}
