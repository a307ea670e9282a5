/*
 * Builds random bot names and picks canned chat lines from four lists of replies. A name goes
 * through rejection sampling: GetRandomName draws two words and three optional underscores, joins
 * them, and starts over whenever the result is too long. Replies take a single draw through Pick
 * and are returned as written. Everything is static and nothing is remembered between calls, so
 * repeats are possible and a caller that needs distinct names must compare them itself. Unless a
 * generator is passed in, the draws come from the current GameInstance, which must therefore exist
 * before the call.
 */
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Gamer-tag names for bots ("Dark_Wolf", "_Neo_Reaper_") and short chat replies, drawn from
/// fixed word lists with the game's shared random generator.
/// </summary>
public sealed class BotStringGenerator : Component
{
    /// <summary>
    /// Counts the whole name, underscores included. Only names are held to it; the replies are not
    /// measured.
    /// </summary>
    public const int MaxNameLength = 20;

    /// <summary>
    /// Each word carries its own capital where it has letters, because the separator may be
    /// missing: "Dark" and "Wolf" must still read as two words in "DarkWolf".
    /// </summary>
    private static readonly string[] FirstWords =
    [
        "1337", "Aggro", "Alpha", "Altered", "Ancient", "Angel", "Anonymous", "Aqua", "Arcane", "Ashen",
        "Assault", "Atomic", "Awakened", "Bad", "Baneful", "Bio", "Bionic", "Black", "Blade", "Blessed",
        "Blood", "Bloody", "Boosted", "Brutal", "Buffed", "Carnage", "Catastrophic", "Chaos", "Charged",
        "Chrome", "Chrono", "Combo", "Concealed", "Consumptive", "Corrupted", "Creeping", "Crimson",
        "Cryptic", "Cunning", "Cyber", "Dark", "Darth", "Dead", "Decimate", "Deep", "Destructive", "Devil",
        "Diamond", "Divine", "Doom", "Dormant", "Draconic", "Dynamic", "Elder", "Electro", "Elite", "Emerald",
        "Enemy", "Eon", "Epic", "Eradicate", "Evanescent", "Exiled", "Fallen", "Fatal", "Fire", "First",
        "Frost", "Frozen", "Gold", "Gosu", "Grim", "Guerilla", "Hardcore", "Hate", "Hazardous", "Hidden",
        "Holy", "Icy", "Imba", "Incendiary", "Incognito", "Infinite", "Invisible", "Iron", "Killer", "Last",
        "Leeroy", "Lone", "Mad", "Majestic", "Malefic", "Malevolent", "Malignant", "Master", "Menacing",
        "Metal", "Mind", "Mirror", "Mist", "Mono", "Moon", "Murderous", "Mystic", "Nameless", "Necro",
        "Negative", "Neo", "Nightmare", "Nocturnal", "Occult", "Omnipotent", "Panic", "Pernicious",
        "Platinum", "Prime", "Psychic", "Quantum", "Radical", "Radient", "Rage", "Random", "Savage", "Secret",
        "Shadow", "Silver", "Sinister", "Sky", "Solar", "Solid", "Solitary", "Somber", "Soul", "Stealth",
        "Steel", "Storm", "Supernatural", "Swift", "Terror", "Toxic", "Tranquil", "Transcendent",
        "Treacherous", "True", "Twisted", "Uber", "Ultimate", "Undercover", "Unknowable", "Unpredictable",
        "Urban", "Veiled", "Venom", "Vindictive", "Virulent", "Warp", "Wicked", "Xeno", "Zero",
    ];

    /// <summary>
    /// Drawn independently of the first word, and some words are in both lists, so "Blade_Blade" is
    /// a possible name.
    /// </summary>
    private static readonly string[] SecondWords =
    [
        "Aegis", "Aether", "Agent", "Agitator", "Alias", "Archetype", "Archon", "Armor", "Arrow", "Arsenal",
        "Arsonist", "Assassin", "Assault", "Asylum", "Atonement", "Augur", "Aura", "Avenger", "Axiom", "Axon",
        "Battle", "Beast", "Beastmode", "Being", "Betrayal", "Blade", "Blaster", "Blaze", "Blood", "Boss",
        "Burn", "Cabal", "Cannon", "Captain", "Carnage", "Caster", "Cataclysm", "Catalyst", "Chaos", "Chief",
        "Child", "Chimera", "Clairvoyant", "Cloud", "Combat", "Commander", "Crypt", "Cut", "Cyborg", "Damage",
        "Death", "Deathmatch", "Decay", "Decay", "Demon", "Destruction", "Devil", "Divinity", "Doom",
        "Doppleganger", "Dragon", "Dragoon", "Dream", "Dynasty", "Edge", "Effect", "Elder", "Elixir",
        "Elysium", "Emperor", "Empire", "Enemy", "Enigma", "Entity", "Epidemic", "Equilibrium", "Equinox",
        "Eve", "Executioner", "Exekutioner", "Exodus", "Explosive", "Fatality", "Fate", "Fire", "Firebreath",
        "Flame", "Flux", "Focus", "Force", "Freak", "Frenzy", "Frost", "Fury", "Fusion", "Galaxy", "Genesis",
        "Ghost", "Glitch", "God", "Godmode", "Grenade", "Grimoire", "Guard", "Guardian", "Gun", "Hacker",
        "Haxxor", "Headshot", "Hell", "Hellion", "Hivemind", "Hunter", "Hysteria", "Impunity", "Inferno",
        "Intellect", "Juggernaut", "Kaos", "Killer", "Killswitch", "Legend", "Limit", "Lucifer", "Machete",
        "Machine", "Maelstrom", "Master", "Mercenary", "Mercy", "Mind", "Mine", "Monarch", "Monolith", "Mood",
        "Moon", "Nexus", "Night", "Nightmare", "Ninja", "Nuke", "Oath", "Obelisk", "Obliteration", "Oblivion",
        "Odyssey", "Omen", "Omnichrom", "Oracle", "Outlaw", "Overmind", "Pain", "Panic", "Panzer", "Paradox",
        "Paragon", "Partisan", "Planet", "Plasma", "Priest", "Prison", "Propaganda", "Prophet", "Psychosis",
        "Punishment", "Pwner", "Pyromaniac", "Quake", "Rachet", "Radical", "Raid", "Raider", "Rat", "Ray",
        "Razor", "Reaper", "Rebel", "Redshift", "Reflux", "Requiem", "Rhapsody", "Ringleader", "Rival",
        "Rogue", "Root", "Rush", "Sabotage", "Scream", "Seeker", "Seer", "Seizure", "Shade", "Shooter", "Sin",
        "Slash", "Slayer", "Sniper", "Snow", "Soul", "Space", "Spark", "Star", "Storm", "Strategy", "Stroke",
        "Tank", "Tempest", "Terror", "Thunder", "Titan", "Tornado", "Trigger", "Trinity", "Universe",
        "Vehicle", "Vengeance", "Venom", "Venus", "Visionary", "Void", "Voltage", "Voodoo", "Vortex",
        "Warlock", "Warrior", "Whisper", "Wing", "Wizard", "Wolf", "Zealot", "Zephyr", "Zone",
    ];

    /// <summary>
    /// Whole messages, sent out unchanged, so punctuation and letter case belong in the entries
    /// themselves.
    /// </summary>
    private static readonly string[] Taunts =
    [
        "Lol newbie", "GET REKT", "Die lol", "You suck!", "Are you even trying?", "Wow you really suck!",
        "GIT GUD SKRUB", "Wanna blame this on lag?", "Damn how bad can you get?",
        "Can we get an F in the chats?", "F", "Stop texting start fighting pls", "Sucker!",
        "Play the tutorial!", "Jeez how bad are you!", "Damn son", "GAME ENDED!",
    ];

    private static readonly string[] Readies =
    [
        "Y'all are gonna die!", "Get ready!", "Lets gooooooo!", "Lets go!", "Lets goooo!", "Leggo!",
        "Dingy Dingy",
    ];

    private static readonly string[] Happies =
    [
        "GG guys", "GG", "Good Game", "Whats GG?", "Could've done better", "Another match pls", "gg",
        "One more?", "Rematch", "Try and beat that!",
    ];

    private static readonly string[] Angries =
    [
        "WHAT WAS THAT?", "NOOOO!", "HOW DARE...", "WTH", "DAMN INPUT LAG", "UGH", "HAXXOR", "DAMN HACKER!",
        "YOU SHOULD BE BANNED", "CRAPPY PHONE", "KYS KYS", "KYS",
    ];

    /// <summary>An optional "_", a first word, an optional "_", a second word, an optional "_"; at most 20 characters.</summary>
    public static string GetRandomName() => GetRandomName(GameInstance.Current.Random);

    /// <summary>
    /// Draws only from the generator passed in and never touches the current instance, so it also
    /// works where no game is running.
    /// </summary>
    public static string GetRandomName(GameRandom random)
    {
        // Ends only because short pairs exist: "Bad" and "Sin" take 6 characters, or 9 with all
        // three underscores. If the lists were changed so that no pair fitted, this would loop
        // forever.
        while (true)
        {
            // Every attempt makes five draws in this order, and a rejected attempt uses up its
            // five as well. Reordering them, or changing the length of a word list, changes which
            // names a given generator state leads to.
            var a = Underscore(random);
            var first = FirstWords[random.Range(0, FirstWords.Length)];
            var b = Underscore(random);
            var second = SecondWords[random.Range(0, SecondWords.Length)];
            var c = Underscore(random);
            var name = a + first + b + second + c;
            // A long name is thrown away whole, not cut, so words are never truncated.
            // "_Unpredictable_Wolf_" is 1 + 13 + 1 + 4 + 1 = 20 and passes, while
            // "UnpredictableObliteration" is 25 and is drawn again. Long pairs thus come up less
            // often, and mostly with fewer underscores.
            if (name.Length <= MaxNameLength) return name;
        }
    }

    public static string GetTauntResponse() => Pick(Taunts);
    public static string GetReadyResponse() => Pick(Readies);
    public static string GetHappyResponse() => Pick(Happies);
    public static string GetAngryResponse() => Pick(Angries);

    /// <summary>
    /// Hands out the array itself behind a read-only interface, not a copy.
    /// </summary>
    internal static IReadOnlyList<string> FirstWordList => FirstWords;
    internal static IReadOnlyList<string> SecondWordList => SecondWords;

    /// <summary>
    /// The range yields 0 or 1, its upper bound being exclusive: 0 gives the underscore, 1 gives
    /// nothing.
    /// </summary>
    private static string Underscore(GameRandom random) => random.Range(0, 2) == 0 ? "_" : "";

    /// <summary>
    /// The list must not be empty, since there would be no valid index to draw. With the seven
    /// ready lines the index runs from 0 to 6.
    /// </summary>
    private static string Pick(string[] list) => list[GameInstance.Current.Random.Range(0, list.Length)];
}
