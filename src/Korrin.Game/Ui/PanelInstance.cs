using Korrin.Engine.Animation;

namespace Korrin.Game.Ui;

/// <summary>
/// One panel of a screen, opened and closed by its <see cref="PanelsManager"/>. A panel with an
/// animator plays its opening and closing through the animator flag "Open"; the closing
/// animation calls <see cref="Closed"/> at its end, and only then is the object switched off.
/// </summary>
public class PanelInstance : Component
{
    /// <summary>The panel that was current when this one was opened.</summary>
    public PanelInstance? PanelBefore;
    public AnimatorController? runtimeAnim;

    /// <summary>The panel leaves the pointer to the game: while a panel without it is open, the HUD frees the pointer.</summary>
    public bool LockMouse;
    public bool isClosed;
    public bool hasAnimator;

    /// <summary>Raised each time the panel is opened, so a pending delayed disable from an earlier close gives up.</summary>
    internal int OpenCount { get; private set; }

    /// <summary>The animator that plays the panel's opening and closing, when there is an enabled one.</summary>
    internal Animator? EnabledAnimator => GetComponent<Animator>() is { IsDestroyed: false, Enabled: true } a ? a : null;

    public void OpenPanel(bool active)
    {
        isClosed = !active;
        if (active) OpenCount++;
        var animator = EnabledAnimator;
        // With an animator the closing animation has to run on an active object; the delayed
        // disable switches it off once the animation says it has ended.
        if (active || animator is null) GameObject.SetActive(active);
        animator?.SetBool("Open", active);
    }

    /// <summary>Called by the closing animation when it ends.</summary>
    public void Closed() => isClosed = true;

    protected override void Start()
    {
        var animator = GetComponent<Animator>();
        hasAnimator = animator is not null;
        runtimeAnim = animator?.Controller;
    }

    protected override void OnDisable()
    {
        // The animator is dropped and made again on the next enable, so a reopened panel starts its animation afresh.
        if (GetComponent<Animator>() is { IsDestroyed: false } animator) Destroy(animator);
    }

    protected override void OnEnable()
    {
        if (!hasAnimator || GetComponent<Animator>() is { IsDestroyed: false }) return;
        GameObject.AddComponent<Animator>().Controller = runtimeAnim;
    }
}
