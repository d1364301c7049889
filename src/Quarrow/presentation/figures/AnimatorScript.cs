using Quarrow.Platform.Animation;
using Quarrow.Platform.Scenes;

namespace Quarrow.Presentation.Figures;

/// <summary>
/// Drives the named parameters of a character figure's state machine from the scene: a fresh
/// idle variant every frame, the menu's start or search mode, the level-up flag, and in a
/// scene with a match controller the win/lose mode with the finishing place.
/// </summary>
public sealed class AnimatorScript : Behaviour
{
    public const string curAnimParam = "curAnim";
    public const string isStartSceneParam = "isStartScene";
    public const string isSearchSceneParam = "isSearchScene";
    public const string isLevelUpParam = "isLevelUp";
    public const string isPlaySceneParam = "isPlayScene";
    public const string isWinLoseSceneParam = "isWinLoseScene";
    public const string finPositionParam = "finPosition";
    public const string isShadowParam = "isShadow";
    public const string globalGameObjectTag = "GlobalGameObject";
    /// <summary>Idle variants are 1 … this.</summary>
    public const int idleVariants = 4;

    /// <summary>Finishing place the figure shows; 0 = none.</summary>
    public int currentPosition;
    /// <summary>The figure is drawn as a shadow.</summary>
    public bool isShadow;
    /// <summary>
    /// Where the idle variants come from; the scene's own source when null. Scenes give the
    /// figures a source of their own so a figure never moves the game's draws.
    /// </summary>
    public IRandom? random;

    internal Animator? anim;
    internal bool isFinish;

    protected override void OnCreated()
    {
        anim = GameObject.GetComponent<Animator>();
        anim?.SetInteger(curAnimParam, Draw());
        if (Objects.FindWithTag(globalGameObjectTag) != null)
        {
            anim?.SetBool(isPlaySceneParam, false);
            anim?.SetBool(isWinLoseSceneParam, true);
            isFinish = true;
        }
    }

    protected override void Tick()
    {
        if (anim == null) return;
        anim.SetInteger(curAnimParam, Draw());
        if (currentPosition != 0) anim.SetInteger(finPositionParam, currentPosition);
        anim.SetBool(isShadowParam, isShadow);
        if (isFinish)
        {
            anim.SetBool(isPlaySceneParam, false);
            anim.SetBool(isWinLoseSceneParam, true);
        }
    }

    int Draw() => (random ?? Random).Range(1, idleVariants + 1);

    public void ChangeScene(bool isMainScene)
    {
        anim?.SetBool(isStartSceneParam, isMainScene);
        anim?.SetBool(isSearchSceneParam, !isMainScene);
    }

    public void SetLevelUp(bool isLevelUp) => anim?.SetBool(isLevelUpParam, isLevelUp);
}
