namespace Frostbeam.Game.Game.Hero;

// Aiming the ice laser: touch guards, the arm's blend onto the aim point, the shooting layers.
public partial class Man
{
    private const string SMOOTH_AIM = "smoothAim";
    private readonly List<GuideArrow> _arrows = new();

    private bool CanAim => !isDead && currentAction && currentAction!.userAction != ActionUserPlay.NONE;

    public void onPointerDown()
    {
        if (!CanAim) return;

        // A hint arrow goes at the player's first touch at its point.
        _arrows.Clear();
        currentAction!.gameObject.GetComponentsInChildren(false, _arrows);
        for (int i = _arrows.Count - 1; i >= 0; i--) Destroy(_arrows[i].gameObject);
        _arrows.Clear();

        layerTweener.Kill(false);
        setAnimatorShoot(true);
        _aimWeight = 0f;
        _aimStepped = false;
        StartCoroutine(_smoothAim, SMOOTH_AIM);
        if (aimIK) aimIK!.enabled = true;
        hand?.onPointerDown();
        shootEffect?.SetActive(true);
        // Played directly, not through the sound player: the sound switch does not silence the laser.
        audioSource?.Play();
        Sfx.play(Sfx.BEAM_START);
    }

    public void onDrag()
    {
        if (!CanAim) return;
        if (hand is null) return;
        hand.onDrag();
        if (aimIK) aimIK!.IKPosition = hand.getAimPos();
    }

    public void onPointerUp()
    {
        if (!currentAction || currentAction!.userAction == ActionUserPlay.NONE) return;
        StopCoroutine(SMOOTH_AIM);
        if (aimIK) aimIK!.enabled = false;
        setAnimatorShoot(false);
        hand?.onPointerUp();
        shootEffect?.SetActive(false);
        audioSource?.Stop();
        Sfx.play(Sfx.BEAM_STOP);
    }

    public void onStopUserAction() => onPointerUp();

    public bool isIdle() => lastTrigger == ANIMATOR_IDLE;

    public void setAnimatorShoot(bool shoot)
    {
        if (!animator) return;
        var anim = animator!;
        if (shoot)
        {
            if (isIdle())
            {
                anim.SetLayerWeight(1, 0f);
                anim.SetLayerWeight(2, 1f);
            }
            else
            {
                anim.SetLayerWeight(1, 1f);
                anim.SetLayerWeight(2, 0f);
            }
            anim.SetBool(ANIMATOR_SHOOT, true);
            return;
        }
        anim.SetBool(ANIMATOR_SHOOT, false);
        layerTweener.Kill(false); // one fade at a time: both read the same two weights
        _fadeFrom1 = anim.GetLayerWeight(1);
        _fadeFrom2 = anim.GetLayerWeight(2);
        layerTweener = Tween.Float(1f, 0f, 0.05f, _fadeLayers).SetOwner(this);
    }

    // Touches come often: the fade and the arm's blend are kept as delegates, made with the hero, and their state in fields.
    private float _fadeFrom1, _fadeFrom2;
    private readonly Action<float> _fadeLayers;
    private float _aimWeight;
    private bool _aimStepped;
    private readonly Func<bool> _smoothAim;

    private void fadeLayers(float x)
    {
        if (!animator) return;
        animator!.SetLayerWeight(1, _fadeFrom1 * x);
        animator.SetLayerWeight(2, _fadeFrom2 * x);
    }

    /// <summary>The arm blends onto the aim over a sixth of a second: one step now, then one a frame until it is whole.</summary>
    private bool smoothAim()
    {
        if (_aimStepped && !(_aimWeight < 1f)) return false;
        _aimStepped = true;
        _aimWeight += 6f * Time.deltaTime;
        if (aimIK)
        {
            aimIK!.IKPositionWeight = _aimWeight;
            if (hand is not null) aimIK.IKPosition = hand.getAimPos();
        }
        return true;
    }
}
