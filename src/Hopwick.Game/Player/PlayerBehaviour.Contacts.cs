using System.Numerics;
using Hopwick.Game.Enemies;
using Hopwick.Game.Frame;
using Hopwick.Game.Objects;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>
/// What the player's touch does, chosen by the exact name of the touched entity: bonus blocks hit from
/// below, bricks, coins, items, stars, stomps, hazards, pipes and the goal mast.
/// </summary>
public sealed partial class PlayerBehaviour
{
    /// <summary>A block counts as hit from below when its position is more than this above the player's feet.</summary>
    public const float HitFromBelowHeight = 0.5f;
    public const int CoinBlockPoints = 150, BrickPoints = 100, CoinPoints = 100, ItemPoints = 100, StarPoints = 1000;
    public const int StompPoints = 200, MovingShellPoints = 150, ShellPoints = 100;
    public const float StompBounce = 5f, MissileBounce = 10f;
    public const int FireItemAmmunition = 20;
    public static readonly Vector3 FireItemOffset = new(0f, 0.75f, 0f), LifeItemOffset = new(0f, 1.5f, 0f);

    // The player is made of more than one collider (a round bottom under a box); a touched trigger counts as
    // touched once, when the first of them reaches it, and again only after all of them have left it.
    private readonly Dictionary<Collider, int> _touching = new();

    protected override void TriggerBegan(Collider other)
    {
        var e = other.Entity;
        // A contact queued in the same step as one that already used the entity up (a coin taken, a block
        // replaced) arrives after the fact.
        if (e == null || e.IsDestroyed || !e.ActiveInHierarchy || !other.Enabled) return;
        _touching.TryGetValue(other, out int count);
        _touching[other] = count + 1;
        if (count == 0) Touch(e);
    }

    protected override void TriggerEnded(Collider other)
    {
        if (!_touching.TryGetValue(other, out int count)) return;
        if (count <= 1) _touching.Remove(other);
        else _touching[other] = count - 1;
    }

    /// <summary>Applies the contact rule of the entity's name; a name without a rule does nothing.</summary>
    public void Touch(Entity other)
    {
        switch (other.Name)
        {
            case ContactNames.EmptyBlock: BumpBlock(other); break;
            case ContactNames.CoinBonusBlock:
                if (!HitFromBelow(other)) break;
                AddPoints(CoinBlockPoints);
                Replace(other, 0);
                TakeCoin();
                UpdateText();
                PlayClip(PlayerSounds.Coin);
                break;
            case ContactNames.FireBonusBlock: ReleaseItem(other, 0, FireItemOffset); break;
            case ContactNames.LifeBonusBlock: ReleaseItem(other, 1, LifeItemOffset); break;
            case ContactNames.EmptyBonusBlock:
                if (!HitFromBelow(other)) break;
                Replace(other, 1);
                PlayClip(PlayerSounds.Bump);
                break;
            case ContactNames.Brick:
                PlayClip(PlayerSounds.Bump);
                other.GetComponentInParent<IBreakable>()?.Break();
                AddPoints(BrickPoints);
                break;
            case ContactNames.CoinBlock: HitCoinBlock(other); break;
            case ContactNames.PipeEntry:
                var pipe = other.GetComponent<IPipeEntry>();
                if (pipe != null && SpeedController_Script.move == pipe.Side) pipe.Enter();
                break;
            case ContactNames.Mast: ReachMast(other); break;
            case ContactNames.FireItemCopy:
                if (fireButton != null) fireButton.Interactable = true;
                other.SetActive(false);
                SpeedController_Script.municionTotal += FireItemAmmunition;
                SpeedController_Script.fireable = true;
                AddPoints(ItemPoints);
                break;
            case ContactNames.LifeItemCopy:
                other.SetActive(false);
                AddPoints(ItemPoints);
                break;
            case ContactNames.Coin:
                PlayClip(PlayerSounds.Coin);
                other.SetActive(false);
                TakeCoin();
                AddPoints(CoinPoints);
                break;
            case ContactNames.Star1: TakeStar(other, 1); break;
            case ContactNames.Star2: TakeStar(other, 2); break;
            case ContactNames.Star3: TakeStar(other, 3); break;
            case ContactNames.Vulture:
            case ContactNames.StompArea:
                if (SpeedController_Script.grounded) break;
                AddPoints(StompPoints);
                PlayClip(PlayerSounds.Stomp);
                Bounce(StompBounce);
                other.GetComponentInParent<IA>()?.Die();
                break;
            case ContactNames.VultureBottom: StartRoutine(Dead()); break;
            case ContactNames.HurtArea:
                if (SpeedController_Script.grounded) StartRoutine(Dead());
                break;
            case ContactNames.ShellBody:
                var shellBody = other.GetComponentInParent<RigidBody>();
                if (!SpeedController_Script.grounded || shellBody == null || shellBody.Velocity.X == 0f) break;
                AddPoints(MovingShellPoints);
                StartRoutine(Dead());
                break;
            case ContactNames.Shell:
                var shell = other.GetComponentInParent<IA>();
                if (shell is { JustRested: true }) break;
                AddPoints(ShellPoints);
                Bounce(StompBounce);
                shell?.Die();
                break;
            case ContactNames.Rock:
            case ContactNames.Plant:
            case ContactNames.Axe:
            case ContactNames.TurtleSpikes:
            case ContactNames.Spikes:
            case ContactNames.MissileHurtArea:
                StartRoutine(Dead());
                break;
            case ContactNames.Missile:
                StopVertical();
                other.GetComponent<IA_missile>()?.fallDown();
                playerRigidbody.AddImpulse(new Vector2(0f, MissileBounce));
                break;
        }
    }

    /// <summary>One coin more, counted also among this attempt's own.</summary>
    private void TakeCoin()
    {
        coins += 1;
        coinsTaken += 1;
    }

    /// <summary>In the air, rising or level, with the block's position more than half a tile above the feet.</summary>
    public bool HitFromBelow(Entity block) =>
        !SpeedController_Script.grounded
        && block.Transform.Position.Y > Transform.Position.Y + HitFromBelowHeight
        && playerRigidbody.Velocity.Y >= 0f;

    /// <summary>The star set code after taking star 1, 2 or 3; a star already held, or a code outside 0..7, leaves it.</summary>
    public static int AddStar(int code, int star)
    {
        if (!StarCode.IsValid(code) || star < 1 || star > 3) return code;
        return StarTransitions[code * 3 + star - 1];
    }

    // Rows: the code before; columns: Star1, Star2, Star3.
    private static readonly int[] StarTransitions =
    {
        1, 4, 6,
        1, 2, 7,
        2, 2, 3,
        3, 3, 3,
        2, 4, 5,
        3, 5, 5,
        7, 5, 6,
        7, 3, 7,
    };

    private void BumpBlock(Entity block)
    {
        block.GetComponent<AnimationController>()?.Play("Block_Hit");
        PlayClip(PlayerSounds.Bump);
    }

    private void ReleaseItem(Entity block, int which, Vector3 offset)
    {
        if (!HitFromBelow(block)) return;
        AddPoints(CoinBlockPoints);
        var at = block.Transform.Position;
        Replace(block, 0);
        if (which < item.Count) Runtime.Instantiate(item[which], at + offset);
        UpdateText();
        PlayClip(PlayerSounds.Coin);
    }

    private void HitCoinBlock(Entity block)
    {
        if (!HitFromBelow(block)) return;
        var animator = block.GetComponent<AnimationController>();
        if (animator != null && animator.GetBool("Done"))
        {
            BumpBlock(block);
            return;
        }
        PlayClip(PlayerSounds.Coin);
        animator?.Play("Coin_Block_Hit");
        animator?.SetBool("Done", true);
        TakeCoin();
        AddPoints(CoinPoints);
    }

    private void ReachMast(Entity mast)
    {
        anim?.SetBool("Finished", true);
        playerRigidbody.Constraints = BodyConstraints.FreezeX | BodyConstraints.FreezeRotation;
        anim?.Play("Flag_Down");
        mast.GetComponentInChildren<AnimationController>()?.Play("Bajar");
        StartRoutine(Win());
    }

    private void TakeStar(Entity star, int which)
    {
        PlayClip(PlayerSounds.Star);
        stars = AddStar(stars, which);
        star.SetActive(false);
        UpdateStars();
        AddPoints(StarPoints);
    }

    /// <summary>A copy of block template n where the block stands, turned as it was; the block itself goes.</summary>
    private void Replace(Entity block, int n)
    {
        var t = block.Transform;
        if (n < this.block.Count) Runtime.Instantiate(this.block[n], t.Position, t.Rotation);
        Runtime.Destroy(block);
    }

    private void AddPoints(int amount)
    {
        points += amount;
        UpdateText();
    }

    private void StopVertical() => playerRigidbody.Velocity = new Vector2(playerRigidbody.Velocity.X, 0f);

    private void Bounce(float impulse)
    {
        StopVertical();
        playerRigidbody.AddImpulse(new Vector2(0f, impulse));
    }
}
