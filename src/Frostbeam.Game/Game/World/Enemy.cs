using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>An enemy below an action point. Only what the hero and the camera read exists so far.</summary>
public partial class Enemy : Behaviour
{
    public bool dead;
    /// <summary>The enemy's height at creation; the camera frames this, not where a jump takes it.</summary>
    public float startY;

    protected override void Awake() => startY = transform.position.Y;

    /// <summary>Starts the enemy's action when the hero reaches its point.</summary>
    public void doAction() { }

    public bool isDead() => dead;

    /// <summary>The one way an enemy dies; for now it only marks the enemy dead.</summary>
    public void die(bool withEffect) => dead = true;

    public float getFallowCaculateY() => startY;
}
