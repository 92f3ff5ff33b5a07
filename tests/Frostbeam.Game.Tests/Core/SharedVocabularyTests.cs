/*
 * Compares the names and numbers of the game's enumerations, and the values of its tag and layer
 * constants, with literal copies kept here. Reflection lists what the types really contain, so an
 * addition or removal fails just as a rename does. When a change to the vocabulary is intended,
 * the expected text here has to change with it.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Core;

/// <summary>Scenes store these names and numbers; a rename or renumbering silently breaks every level.</summary>
[Trait("Category", "unit")]
public class SharedVocabularyTests
{
    /// <summary>
    /// Each row is a type and its members as NAME=number, separated by single spaces in ascending
    /// order of number. The comparison is by exact text, so spellings count letter for letter.
    /// </summary>
    public static TheoryData<Type, string> Enumerations => new()
    {
        { typeof(ActionType), "RUN=0 JUMP=1 IDLE=2 LEVEL_COMPLETE=3 SLIDE=4 JUMP2=5 JUMP3=6" },
        { typeof(ActionUserPlay), "NONE=0 KILL_ENEMY=1 FROZEN_WATER=2 FROZEN_OBJ=3 TRIGGER_MECHANISM=4" },
        { typeof(DialogType), "UpgradeClient=0 shop=1 win=2 fail=3 debug=4" },
        { typeof(DialogShow), "DONT_SHOW_IF_OTHERS_SHOWING=0 REPLACE_CURRENT=1 STACK=2 SHOW_PREVIOUS=3 OVER_CURRENT=4" },
        { typeof(SoundManager.Sound), "button=0 walk1=1 walk2=2 enemyFracture=3 manDie=4 enemyDie=5 pipeFracture=6 boom=7 trigger=8 enemyShoot=9 slide=10 triggerDidi=11" },
        { typeof(Enemy.EnemyAction), "IDLE=0 JUMP_ATTACK=1 RUN_ATTTACK=2 PATROL=3" },
        { typeof(CNAuthManager.CADPA), "eight=0 twelve=1 sixteen=2" },
        { typeof(MessageManager.Event), "DIE_MAN=0 COUNT_DOWN_FINISH=1 PAUSE=2 UNPAUSE=3 GAME_FINISH=4 GAME_RELIVE=5 MAN_UNLOCK=6 " +
            "INTERVAL_REWARD_CLAIM=7 MAN_GENERATED=8 PROP_DISMISS=9 PROP_APPLYEFFECT=10 COIN_UPDATE=11 DIAMOND_UPDATE=12 " +
            "KNIFE_UPDATE=13 FORGE_STATUS_CHANGE=14 FORGING_TIME_UPDATE=15 FORGE_UNCHECKED_CHANGED=16 ON_FIGHT_COMBO=17 " +
            "ON_FIGHT_INJURED=18 GUIDE_WEAPON_ENTER_CLICK=19 GUIDE_WEAPON_FORGE_CLICK=20 GUIDE_WEAPON_FORGE_FINISH_CLICK=21 " +
            "GUIDE_OPEN_BOX_CLICK=22 GUIDE_UPGRADE_ATTACK_CLICK=23 GUIDE_UPGRADE_HP_CLICK=24 GUIDE_PLAY=25 DAILY_CLAIM_UPDATE=26 " +
            "MUSIC_STATUS_CHANGE=27 SOUND_STATUS_CHANGE=28 TRIAL_REFRESH=29 TRIAL_ITEM_STATUS_CHANGED=30 TRIAL_MAN_SELECTED=31 " +
            "TRIAL_WEAPON_USE_CHANGED=32 UPGRADE_CONTINUSE=33 MAX=34" },
    };

    [Theory]
    [MemberData(nameof(Enumerations))]
    public void Enumerations_are_32_bit_with_exactly_these_names_and_numbers(Type type, string expected)
    {
        // This has to hold before the next step, because unboxing an enum value with (int) throws
        // when the underlying type is not int.
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(type));
        // GetValues sorts by number, not by place in the source, so reordering the declarations
        // while keeping the numbers still passes.
        var actual = string.Join(" ", Enum.GetValues(type).Cast<object>().Select(v => $"{Enum.GetName(type, v)}={(int)v}"));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_sound_value_names_its_clip()
    {
        // Joining the value to a string uses its member name: 3 becomes enemyFracture, which
        // completes the path. Renaming a member therefore changes the path built from it.
        Assert.Equal("Audio/enemyFracture", "Audio/" + (SoundManager.Sound)3);
    }

    [Fact]
    public void Tags_and_layers_are_spelled_as_the_scenes_spell_them()
    {
        // GetRawConstantValue works on const fields only, so turning a constant into a static
        // readonly field makes this line throw.
        var constants = typeof(TagLayers).GetFields().ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);
        // Dictionaries are compared by content whatever their order, and an extra constant fails
        // as well as a missing one.
        Assert.Equal(new Dictionary<string, string>
        {
            ["TAG_MAN"] = "Man", ["TAG_ENEMY"] = "Enemy", ["TAG_WATER"] = "Water", ["TAG_REFLECT"] = "Reflect", ["TAG_PORTAL"] = "Portal",
            ["LAYER_DEFAULT"] = "Default", ["LAYER_MAN"] = "Man", ["LAYER_MANBODY"] = "ManBody", ["LAYER_MANACTION"] = "ManAction",
            ["LAYER_ENEMY"] = "Enemy", ["LAYER_ENEMYBODY"] = "EnemyBody", ["LAYER_IGNOREICE"] = "IgnoreIce",
            ["LAYER_ICEFRACTURE"] = "IceFracture", ["LAYER_IGNOR_ENEMYBULLET"] = "IgnorEnemyBullet",
        }, constants);
    }
}
