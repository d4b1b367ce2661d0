using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The base of a tutorial piece: a finished flag and an action whose body a variant fills in.</summary>
public abstract class Tutorial : Component
{
    public bool isTutorialFinish;

    public void SetTutorial(bool bo) => isTutorialFinish = bo;

#pragma warning disable IDE1006 // the documented name
    public virtual bool isFinished() => false;
#pragma warning restore IDE1006

    public void Action() => TemplateTut();

    protected virtual void TemplateTut()
    {
    }
}
