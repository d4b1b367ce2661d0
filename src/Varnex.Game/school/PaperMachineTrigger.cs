/*
 * Turns the player's steps into and out of the table area into SendPaper and DisableSending on the
 * machine; objects without the Player tag change nothing.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The area at a paper machine's table: the player standing in it is handed papers.</summary>
public sealed class PaperMachineTrigger : Component
{
    public PlayerCollision? playerCollision;
    [Required]
    public PaperMachine? paperMachine;

    protected override void OnTriggerEntered(Collider other)
    {
        Scene.Log.Info("Trigger Enter Paper Machine");
        if (!other.SceneObject.CompareTag("Player")) return;
        Scene.Log.Info("Player entered trigger");
        // The component is looked up on the first entry and kept for later ones; a tagged object
        // without it starts no sending.
        playerCollision ??= other.SceneObject.GetComponent<PlayerCollision>();
        if (playerCollision is not null) Machine().SendPaper(playerCollision);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        Scene.Log.Info("Player exited trigger");
        Machine().DisableSending();
    }

    private PaperMachine Machine() =>
        paperMachine!;
}
