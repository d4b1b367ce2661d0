using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The teacher desk's paper zone: the player standing in it hands papers to the desk.</summary>
public sealed class DeskPaperZoneCollision : Component
{
    [Required]
    public TeacherDeskController? deskController;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        PlayerStack? pile = other.SceneObject.GetComponent<PlayerCollision>()?.PlayerController?.PlayerStack;
        if (pile is null) return;
        Desk().PlayerTriggered(pile);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) Desk().StopSending();
    }

    private TeacherDeskController Desk() =>
        deskController!;
}
