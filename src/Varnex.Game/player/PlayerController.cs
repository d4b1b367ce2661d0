using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The root of the player character: wires movement, money pile and contacts together and drives the walk.</summary>
public sealed class PlayerController : Component
{
    [Required]
    public PlayerMovement? playerMovement;
    [Required]
    public PlayerStack? playerStack;
    [Required]
    public PlayerCollision? playerCollision;
    public SharedObject? playerBase;
    public Animator? animator;

    public bool IsGameStarted { get; set; }

    /// <summary>Stops the walk while true; nothing in the game sets it.</summary>
    public bool IsGameOver { get; set; }

    public PlayerStack? PlayerStack => playerStack;

    protected override void OnCreate()
    {
        animator = GetComponentInChildren<Animator>();
        Scene.Time.TargetFrameRate = 60;
        if (playerBase is not null) playerBase.Value = SceneObject;
    }

    protected override void OnStart()
    {
        playerMovement!.Initialized(animator);
        playerCollision!.Initialized(this);
        playerStack!.Initialized(this);
        IsGameStarted = true;
        // The scene's tween pool is sized up front (1500 tweens, 60 sequences) and recycles finished tweens.
    }

    protected override void OnFrame()
    {
        if (IsGameStarted && !IsGameOver) playerMovement?.Move();
    }

    public void StartGame() => IsGameStarted = true;

    public void BoolAnimator(PlayerState playerState, bool active) =>
        animator?.SetBool(playerState == PlayerState.Carry ? "Carry" : playerState.ToString(), active);

    /// <summary>Hands a collectable item to the money pile.</summary>
    public void CollectablePaper(Coin money) => playerStack!.SetCollectStack(money);
}
