/*
 * Gives callers one spelling for each sound clip name, as compile-time constants. A mistyped
 * constant fails to compile, while a mistyped literal would only show up when the clip is looked
 * up. The class keeps no list of its names and no state, so a new clip name needs just one
 * constant here. The compiler copies the text into the code that uses it, so other assemblies must
 * be rebuilt after a change.
 */
namespace Pellimar;

/// <summary>Names of the sound clips; each text equals its name. home_bg is the music.</summary>
public static partial class GSoundKey
{
    public const string bee_merge = "bee_merge";
    public const string bee_show = "bee_show";
    public const string cage_broken = "cage_broken";
    public const string cannon_fire = "cannon_fire";
    public const string challenge_level = "challenge_level";
    public const string complete_single = "complete_single";
    public const string dice_shake = "dice_shake";
    public const string dice_show_rate = "dice_show_rate";
    public const string done = "done";
    public const string eff_award = "eff_award";
    public const string eff_btn_click = "eff_btn_click";
    public const string eff_coin = "eff_coin";
    public const string eff_fail = "eff_fail";
    public const string eff_get_coin = "eff_get_coin";
    public const string eff_win = "eff_win";
    /// <summary>
    /// A different key from eff_fail: the eff_ prefix is part of the text, and neither name stands
    /// in for the other.
    /// </summary>
    public const string fail = "fail";
    public const string flip = "flip";
    public const string flip_complete = "flip_complete";
    public const string guide = "guide";
    public const string hammer = "hammer";
    public const string heart_collect = "heart_collect";
    public const string heart_show = "heart_show";
    public const string home_bg = "home_bg";
    public const string home_tile_drop = "home_tile_drop";
    public const string home_tile_tap = "home_tile_tap";
    public const string ice_crack = "ice_crack";
    public const string jelly_crush = "jelly_crush";
    public const string missile_bomb = "missile_bomb";
    public const string missile_launch = "missile_launch";
    public const string new_block = "new_block";
    public const string pick = "pick";
    public const string plate_broken = "plate_broken";
    public const string popper = "popper";
    public const string reward = "reward";
    public const string rope_cut = "rope_cut";
    public const string unlock = "unlock";
    public const string zoom_in = "zoom_in";
}
