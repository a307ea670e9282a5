/*
 * Turns a body's motion into the sprite shown. CreationSetup chooses a character and loads its
 * frames; each Update then sets the outline, reloads the frames if the character changed, picks
 * the state, advances the frame clock and draws. The outcome also depends on outside writers:
 * RelaySync sets characterIndex on copies owned elsewhere, and CharacterCustomizer replaces
 * animations directly.
 */
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Draws a player as its character's frame animation, picked from the body's motion, with the
/// outline of the player's team. In the menus it previews the chosen character.
/// </summary>
public sealed class PlayerAnimator : Component
{
    public Material? NOOutline;
    public Material? REGULAROutlined;
    public Material? BLUEOutlined;
    public Material? REDOutlined;
    public bool isUI;
    public string currentState = "Idle";
    public int characterIndex;
    /// <summary>
    /// The index whose frames were last loaded here; a difference from characterIndex is what
    /// triggers a reload.
    /// </summary>
    public int myIndex;
    public SpriteRenderer? characterSprite;
    public Image? characterImage;
    public CharacterLoader.States animations = new();
    public double animationSpeed = 0.1;
    public int animationIndex;
    public double currentTime;
    public PlayerPhysics? player;

    protected override void Awake() => CreationSetup();

    /// <summary>Runs on creation, and again once the match has marked a new body as a bot.</summary>
    public void CreationSetup()
    {
        // The sprite is expected on the second child; with fewer than two children nothing is
        // drawn.
        characterSprite = Transform.ChildCount > 1 ? Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>() : null;
        var loader = FindObjectOfType<CharacterLoader>();
        var count = loader?.characters.Length ?? 0;
        int index;
        // A menu preview and a human take the stored choice, a bot a random one. Math.Max keeps
        // the range from being empty when no characters are found.
        if (player is null) index = Settings.GetInt(StoreKeys.CharacterIndex);
        else if (player.isAI) index = Random.Range(0, Math.Max(count, 1));
        else index = Settings.GetInt(StoreKeys.CharacterIndex);
        // A stored index that no longer fits the table falls back to the first character.
        if (count > 0 && (index < 0 || index >= count)) index = 0;
        characterIndex = myIndex = index;
        animations = loader?.LoadCharacterIntoPlayer(characterIndex) ?? new CharacterLoader.States();
    }

    protected override void Update()
    {
        if (characterSprite is not null && player?.Manager is { } manager)
            characterSprite.SharedMaterial = manager.MyTeam switch
            {
                Teams.REGULAR => REGULAROutlined,
                Teams.RED => REDOutlined,
                Teams.BLUE => BLUEOutlined,
                _ => NOOutline,
            };

        if (characterIndex != myIndex)
        {
            myIndex = characterIndex;
            // Without a loader the old frames stay, and since myIndex is already updated the load
            // is not tried again until the index changes.
            animations = FindObjectOfType<CharacterLoader>()?.LoadCharacterIntoPlayer(characterIndex) ?? animations;
        }

        // With no body, as in a menu, currentState keeps its value, "Idle" unless set elsewhere.
        if (player is not null)
            currentState = player.OnGround
                ? (MathF.Abs(player.xVelocity) > 0.5f ? "Running" : "Idle")
                : (player.yVelocity > 0 ? "Jumping" : "Falling");

        currentTime += Time.DeltaTime;
        if (currentTime > animationSpeed)
        {
            // Resetting to zero drops the excess time, so one Update advances at most one frame,
            // however long it took.
            currentTime = 0;
            animationIndex = (animationIndex + 1) % CharacterLoader.FramesPerAnimation;
        }

        var frames = currentState switch
        {
            "Running" => animations.running,
            "Jumping" => animations.jumping,
            "Falling" => animations.falling,
            _ => animations.idle,
        };
        // A list shorter than the counter leaves the previous sprite up until the counter wraps.
        if (characterSprite is not null && animationIndex < frames.Count) characterSprite.Sprite = frames[animationIndex];
        if (isUI && characterImage is not null && characterSprite is not null) characterImage.Sprite = characterSprite.Sprite;
    }
}
