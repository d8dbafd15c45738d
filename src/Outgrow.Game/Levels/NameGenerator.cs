/*
 * Supplies a fixed, hand-written list of display names; despite the type's name nothing is
 * generated or drawn at random here. The list is built once, when the static class is initialised,
 * and every reader gets that same list through the one read-only property. No state is kept about
 * which names are in use, so handing them out and avoiding repeats is left to the caller.
 */
namespace Outgrow.Game.Levels;

/// <summary>
/// Names of the computer-controlled figures, written like online handles. The player data store fills its pool
/// from this list in order and hands each name out once before any repeats.
/// </summary>
public static class NameGenerator
{
    /// <summary>
    /// The initialiser runs once and the getter returns the stored list; written as an expression
    /// body (=&gt;) it would build a new list on each read. Position is the only key an entry has:
    /// "MossyBoots" is index 0 and "PixelPudding", which opens the second row, is index 6, so an
    /// insertion shifts each later name while an addition at the end moves none. Nothing here
    /// checks for duplicates, so a handle typed twice would count as two entries. The entries use
    /// just ASCII letters, digits and underscores, with no spaces.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "MossyBoots", "quiet_panda7", "TurboNoodle", "Sprout_99", "LemonWave", "sleepy_otter",
        "PixelPudding", "Kettle_Kid", "BubbleFox22", "crunchy_taco5", "FuzzyMango", "Orbit_Snail",
        "zigzag_moth", "Waffle_Boss", "CactusHugger", "RustyKite", "nova_pickle", "GummyTiger",
        "Banjo_Bear", "ToastyToes", "marble_owl3", "JellyRocket", "StormBean", "hazel_hop",
        "Pebble_Punch", "MintyMoose", "Crumb_Lord", "wobble_duck", "SaltyPretzel", "Glitter_Goat",
        "Noodle_Ninja", "frostbite_88", "PuddleHopper", "TinyThunder", "cobalt_crab", "Sock_Monster",
        "Chili_Chomp", "BeanieBandit", "Velvet_Yak", "spicy_muffin", "ZippyZed", "Lava_Lamb",
        "CloudNibbler", "pepper_mint4", "RollyPolly", "Tofu_Tornado", "BiscuitBlitz", "grumpy_gecko",
        "Comet_Crumb", "Radish_Rex", "HoneyHammer", "dizzy_dingo", "ToffeeTank", "Shadow_Sprout",
        "MapleMunch", "wiggly_worm9", "PopcornPirate", "Sir_Snoozes", "TurnipTurbo", "bramble_bee",
        "Kiwi_Kaboom", "SneakyScone", "Coconut_Clonk", "midnight_mop", "Quokka_Quest", "BlueberryBrawl",
        "nacho_nomad", "Pumpkin_Pow", "Zesty_Zebra", "LoopyLlama", "ember_ferret", "Cupcake_Crane",
        "Sardine_Sam", "MegaMarshmallow", "drizzle_dot", "Parsnip_Punk", "FlapjackFury", "tangle_toad",
        "Wasabi_Wolf", "ChubbyCheetah", "gravel_gull", "Pretzel_Prince", "SoggyCereal", "Yeti_Yodel",
        "acorn_ace12", "Blizzard_Bun", "DoodleDrake", "sunny_squid", "Turbo_Tadpole", "MuffinMayhem",
        "nimble_newt", "Pancake_Pilot", "GoblinGrin", "papaya_pop", "Squish_Squad", "CrispyCricket",
        "lunar_lobster", "Bongo_Badger", "HotSauceHero", "fern_frog21", "Kazoo_Kitten", "RaspberryRush",
        "tundra_turtle", "Meatball_Max", "CurlyCorgi", "static_stoat", "Dumpling_Duke", "PicklePants",
        "breezy_bison", "Sherbet_Shark", "WalnutWizard", "glimmer_gnat", "Porridge_Pug", "TwinkleToad",
        "hollow_heron", "Nutmeg_Nugget", "BoulderBuddy", "cinder_sloth", "Jalapeno_Jay", "SquidSquire42",
        "pistachio_pal", "Chowder_Champ", "FluffyFlame", "rocket_radish", "Biscotti_Bat", "MudPie_Moe",
        "clover_clam", "Gouda_Gorilla", "SpudSprinter", "velvet_viper", "Taffy_Titan", "HummusHawk",
        "ripple_raven", "Crouton_Cop", "OatmealOrca", "pinecone_pip", "Sushi_Skipper", "ThimbleThief",
        "misty_mantis", "Gravy_Gator", "BokChoyBoxer", "quill_quail", "Sprinkle_Skunk", "CaramelComet",
        "echo_eel77", "Brisket_Bolt", "Lentil_Napper", "wafer_walrus", "Zucchini_Zap", "GingerGrizzly",
        "plum_panther", "Mochi_Meteor", "ScrambledYolk", "Truffle_Tot9",
    ];
}
