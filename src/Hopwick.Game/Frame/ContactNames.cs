namespace Hopwick.Game.Frame;

/// <summary>
/// The entity names the player's contact rules go by. The templates name their entities and areas from
/// here, so a rule and the thing it answers cannot drift apart.
/// </summary>
public static class ContactNames
{
    /// <summary>What a template copy's name ends with.</summary>
    public const string CopySuffix = "(Clone)";

    // ---- blocks ----
    public const string EmptyBlock = "Empty_block";
    public const string CoinBlock = "Coin_Block";
    public const string CoinBonusBlock = "Block_Breakable_Coin";
    public const string FireBonusBlock = "Block_Breakable_Fire";
    public const string LifeBonusBlock = "Block_Breakable_HP";
    public const string EmptyBonusBlock = "Block_Breakable_Empty";
    public const string Brick = "Block_Breakable";

    // ---- pickups ----
    public const string Coin = "Coin";
    public const string FireItem = "item_fire";
    public const string LifeItem = "item_life";
    /// <summary>Items reach the player as copies released by a bonus block.</summary>
    public const string FireItemCopy = FireItem + CopySuffix, LifeItemCopy = LifeItem + CopySuffix;
    public const string Star1 = "Star1", Star2 = "Star2", Star3 = "Star3";

    // ---- level objects ----
    public const string PipeEntry = "Pipe_Entry";
    public const string Mast = "Mast";

    // ---- enemies: the stomp and hurt areas ----
    /// <summary>The vulture's stomp area carries its own name.</summary>
    public const string Vulture = "Buitre";
    public const string VultureBottom = "BottomBuitre";
    public const string StompArea = "Top";
    public const string HurtArea = "Bottom";
    public const string Shell = "Shell";
    public const string ShellBody = "Turtle_Body";
    /// <summary>The missile is its own stomp area; its child is the hurt area.</summary>
    public const string Missile = "Missile";
    public const string MissileHurtArea = "Missile_Dangerous";

    // ---- hazards ----
    public const string Spikes = "spikes";
    public const string Rock = "rock";
    public const string Plant = "Carnivorous plant";
    public const string Axe = "axe";
    public const string TurtleSpikes = "TurtleSpikes";
}

/// <summary>The player's sound clips by index, in the order the HUD loads them.</summary>
public static class PlayerSounds
{
    public const int Bump = 0, Death = 1, Coin = 2, Stomp = 3, Star = 4, Complete = 5, PauseOpen = 6, PauseClose = 7;

    /// <summary>The clip names, index by index.</summary>
    public static readonly string[] Names = { "bump", "death", "coin", "stomp", "star", "complete", "pause_open", "pause_close" };
}
