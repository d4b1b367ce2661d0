/*
 * Switches a teacher model's two scene objects on or off together, and skips whichever reference
 * is null.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The parts of one teacher model.</summary>
public sealed class TeachersObjects
{
    public SceneObject? hips;
    public SceneObject? render;

    public void OpenTeacher()
    {
        hips?.SetActive(true);
        render?.SetActive(true);
    }

    public void CloseTeacher()
    {
        hips?.SetActive(false);
        render?.SetActive(false);
    }
}
