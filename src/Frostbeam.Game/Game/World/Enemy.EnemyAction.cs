
namespace Frostbeam.Game.Game.World;

public partial class Enemy : Behaviour
{
    /// <summary>What an enemy does when the hero reaches its action point. Stored by number in scenes.</summary>
    public enum EnemyAction
    {
        IDLE = 0,
        JUMP_ATTACK = 1,
        RUN_ATTTACK = 2,
        PATROL = 3,
    }
}
