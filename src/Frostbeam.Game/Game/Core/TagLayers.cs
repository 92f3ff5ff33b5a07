namespace Frostbeam.Game.Game.Core;

/// <summary>Tag and layer names shared by the level scenes and the code; spelled as the scenes spell them.</summary>
public static class TagLayers
{
    public const string TAG_MAN = "Man";
    public const string TAG_ENEMY = "Enemy";
    public const string TAG_WATER = "Water";
    public const string TAG_REFLECT = "Reflect";
    public const string TAG_PORTAL = "Portal";

    public const string LAYER_DEFAULT = "Default";
    public const string LAYER_MAN = "Man";
    public const string LAYER_MANBODY = "ManBody";
    public const string LAYER_MANACTION = "ManAction";
    public const string LAYER_ENEMY = "Enemy";
    public const string LAYER_ENEMYBODY = "EnemyBody";
    public const string LAYER_IGNOREICE = "IgnoreIce";
    public const string LAYER_ICEFRACTURE = "IceFracture";
    public const string LAYER_IGNOR_ENEMYBULLET = "IgnorEnemyBullet";
}
