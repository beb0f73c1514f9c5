using System.Numerics;
using System.Text.Json;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Enemies;
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Player;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Scenes;

/// <summary>
/// Lays out a level scene: the map, the player with its fireball pool, the following camera with the
/// music, the parallax backdrop and the sky its entry in the level list names.
/// </summary>
public static class LevelScene
{
    public const int PlayerLayer = GameLayers.Player;
    public const int ProjectileLayer = GameLayers.Projectile;
    /// <summary>Solid level geometry (8) and the obstacle layers 12 and 13.</summary>
    public const int GroundMask = GameLayers.GroundMask;
    public const int FireballPoolSize = 7;
    public const float PlayerWidth = 0.75f, PlayerHeight = 0.9f;
    public const float BackdropSpeed = 0.0008f;
    public const float CameraMarginX = 0.5f;

    // The land tuning: levels with water change it and restore exactly these values.
    public const float MaxSpeed = 6f, JumpForce = 12f, MoveForce = 25f, PlayerGravityScale = 4f;

    // A fireball rises about one tile per bounce at gravity scale 2: v = √(2·g·h) ≈ 6.3, one push of 1.75·force over 0.02 s.
    public const float FireballGravityScale = 2f, FireballForce = 180f, FireballSpeed = 10f, FireballRadius = 0.2f;

    public static readonly EntityTemplate PlayerTemplate = new("Player", BuildPlayer);
    public static readonly EntityTemplate FireballTemplate = new("Fireball", BuildFireball, active: false);

    /// <summary>
    /// Registers the templates level maps and other code place by name into the current runtime's registry
    /// (every runtime's registry starts with them; this puts back any a caller replaced).
    /// </summary>
    public static void RegisterTemplates() => RegisterTemplates(TemplateRegistry.Of(SceneRuntime.Current
        ?? throw new InvalidOperationException("No scene runtime is current on this thread; the templates live in one.")));

    internal static void RegisterTemplates(TemplateRegistry into)
    {
        into.Register(PlayerTemplate.Name, PlayerTemplate);
        into.Register(FireballTemplate.Name, FireballTemplate);
        EnemyTemplates.RegisterAll(into.Register);
        Objects.LevelObjectTemplates.RegisterAll(into.Register);
        HazardTemplates.RegisterAll(into.Register);
        Objects.ObjectTemplates.RegisterAll(into.Register);
        into.AddCheck(HazardTemplates.Validate);
        into.AddCheck(Objects.ObjectTemplates.Validate);
        RockThrowerTemplates.RegisterAll(into.Register);
        Objects.MovingObjectTemplates.RegisterAll(into.Register);
        into.AddCheck(RockThrowerTemplates.Validate);
        into.AddCheck(Objects.MovingObjectTemplates.Validate);
        into.Register(Objects.HintSign.TemplateName, Objects.HintSign.Template);
        into.AddCheck(Objects.HintSign.Validate);
    }

    /// <summary>Where the level list says level n's map is.</summary>
    /// <exception cref="LevelFormatException">The level is not in the list, names no map, or its map file is not there.</exception>
    public static string MapPath(int level)
    {
        var info = GameContent.Current.Levels.Level(level);
        if (info.Map == null) throw new LevelFormatException($"{LevelList.FileName}: level {level} has no map yet.");
        return GameContent.Current.MapOf(info)
            ?? throw new LevelFormatException($"{info.Map}: level {level}'s map is not there (levels/{info.Map}); make it from levels/{info.Layout}.");
    }

    public static void Build(Scene scene, int level) => Build(scene.Runtime, level, MapPath(level));

    public static LoadedLevel Build(SceneRuntime runtime, int level, string mapPath)
    {
        var info = GameContent.Of(runtime).Levels.Level(level);
        var loaded = LevelLoader.Build(runtime, GameContent.Of(runtime).LoadMap(mapPath));
        runtime.CreateEntity("Map").AddComponent<LevelMap>().FileName = loaded.Map.FileName;

        var start = loaded.PlayerStart ?? new Vector2(3f, 0f);
        if (loaded.PlayerStart == null) runtime.Log.Warning($"{loaded.Map.FileName}: no PlayerStart; the player starts at (3, 0).");
        if (!loaded.Map.ObjectGroups.Any(g => g.Objects.Any(o => o.Class == Objects.MastTemplates.MastName)))
            runtime.Log.Warning($"{loaded.Map.FileName}: no {Objects.MastTemplates.MastName}; the level cannot be finished.");

        runtime.Physics.SetLayerCollision(PlayerLayer, ProjectileLayer, false);
        // The player meets enemies through their stomp and hurt areas only; bodies that pushed each
        // other would let the player shove a walker along unharmed.
        runtime.Physics.SetLayerCollision(PlayerLayer, EnemyTemplates.EnemyLayer, false);
        runtime.Physics.SetLayerCollision(ProjectileLayer, ProjectileLayer, false);
        runtime.Physics.SetLayerCollision(ProjectileLayer, EnemyTemplates.EnemyLayer, false);

        var player = runtime.Instantiate(PlayerTemplate, new Vector3(start, 0f));
        player.Name = "Player";
        var body = player.GetComponent<RigidBody>()!;
        var controller = player.GetComponent<SpeedController>()!;
        Objects.MovingObjectTemplates.AttachBubbles(player);

        var camera = BuildCamera(runtime, loaded, body, start, info.Music);
        var audio = camera.GetComponent<AudioSource>()!;
        controller.MainCamera_Audiosource = audio;

        for (int i = 0; i < FireballPoolSize; i++)
        {
            var shot = runtime.Instantiate(FireballTemplate, Vector3.Zero);
            shot.Name = "Fireball";
            shot.GetComponent<IA_FireBall>()!.playerRigidbody = body;
            controller.fireball[i] = shot;
        }

        BuildBackdrop(runtime, camera, body, controller, info.Backdrops);
        BuildSky(runtime, info.Backdrops);

        // The player's rules and the HUD, after the level's objects (its stars) are in place.
        var rules = Hud.Attach(player, camera, runtime, info.Time);
        GiveHitTemplates(rules);
        var keys = player.GetComponent<DesktopControls>()!;
        keys.controls = rules.uiControllers;
        // The keys are taught on the desktop; a phone shows its touch controls instead.
        if (!runtime.Device.IsAndroid) ControlHints.Build(rules.uiControllers!.Parent!, rules);
        var menu = BuildMenu(rules, audio);
        BuildBestRun(runtime, info, player, rules, menu);
        // On a page over the pause box the pause keys step back a page, as its "Back" does.
        keys.PauseRequested += () =>
        {
            if (rules.backup != 0 || !menu.StepBack()) rules.Pause(0);
        };
        // A level started straight from the command line still gets working music and sound switches.
        SoundChecker.Ensure(runtime);
        return loaded;
    }

    /// <summary>
    /// The attempt's clock and records; on the desktop, also the ghost of the best run (unless ghosts are
    /// off), the title card, the cleared panel's times and, in a time trial, the trial clock. The phone
    /// keeps its screens as they are.
    /// </summary>
    private static void BuildBestRun(SceneRuntime runtime, LevelInfo info, Entity player, PlayerBehaviour rules, InLevelMenuParts menu)
    {
        var best = BestRuns.Of(runtime);
        var run = runtime.CreateEntity("Run").AddComponent<RunTracker>();
        run.rules = rules;
        run.sprite = player.GetComponent<SpriteRenderer>()!;
        run.par = info.Par;
        rules.run = run;
        player.GetComponent<SpeedController>()!.run = run;
        if (runtime.Device.IsAndroid) return;
        if (PlayerOptions.Of(runtime).Ghosts && best.LoadGhost(info.Number) is { } ghostRun)
        {
            var e = runtime.CreateEntity("Ghost");
            var sprite = e.AddComponent<SpriteRenderer>();
            sprite.SortingLayer = GameLayers.PlayerSorting;
            sprite.Order = -1;
            sprite.Tint = Ghost.Look;
            var ghost = e.AddComponent<Ghost>();
            ghost.run = run;
            ghost.best = ghostRun;
            ghost.sprite = sprite;
        }
        var canvas = rules.uiControllers!.Parent!;
        BestRunUi.AddToClearedPanel(menu.Cleared, run);
        if (best.TimeTrialLevel == info.Number) BestRunUi.BuildTrialClock(canvas, run);
        BestRunUi.BuildTitleCard(canvas, info, best.Record(info.Number));
    }

    /// <summary>The in-level menu: the level-cleared panel, the pause pages, the control sizes and the entry fade.</summary>
    private static InLevelMenuParts BuildMenu(PlayerBehaviour rules, AudioSource audio)
    {
        var group = rules.uiControllers!;
        UIImage? Control(string name) => group.FindChild(name)?.GetComponent<UIImage>();
        var menu = InLevelMenuUi.Build(group.Parent!, rules.paused_anim!.Entity.FindChild("Panel")!, audio,
            new[] { Control("Left"), Control("Right"), Control("Fire"), Control("Jump") });
        menu.Cleared.ApplyTo(rules);
        return menu;
    }

    // ---- the player ----

    private static void BuildPlayer(Entity e)
    {
        var runtime = e.Runtime;
        e.Tag = "Player";
        e.Layer = PlayerLayer;

        var body = e.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.GravityScale = PlayerGravityScale;
        body.Constraints = BodyConstraints.FreezeRotation;

        // A round bottom so seams and corners do not catch, under a box a little narrower: pressed against a
        // wall, the circle touches it and the box stays clear, so no corner of the box can rest on a ledge's corner.
        var box = e.AddComponent<BoxCollider>();
        box.Size = new Vector2(PlayerWidth - 0.1f, PlayerHeight - PlayerWidth / 2f);
        box.Offset = new Vector2(0f, PlayerWidth / 2f + box.Size.Y / 2f);
        var feet = e.AddComponent<CircleCollider>();
        feet.Radius = PlayerWidth / 2f;
        feet.Offset = new Vector2(0f, PlayerWidth / 2f);

        var sprite = e.AddComponent<SpriteRenderer>();
        sprite.SortingLayer = GameLayers.PlayerSorting;
        var anim = e.AddComponent<AnimationController>();
        anim.Definition = HeroAnimator(runtime.Rendering.Sprites);
        anim.SetBool("Alive", true);
        sprite.Sprite = runtime.Rendering.Sprites.FindAnimation("hero_idle")?.Frames[0];

        var groundCheck = runtime.CreateEntity("groundCheck", e);
        groundCheck.Transform.LocalPosition = Vector3.Zero;

        var c = e.AddComponent<SpeedController>();
        c.Player = body;
        c.anim = anim;
        c.groundCheck = groundCheck;
        c.whatIsGround = GroundMask;
        c.maxSpeed = MaxSpeed;
        c.jumpForce = JumpForce;
        c.moveForce = MoveForce;
        c.sound = new List<SoundClip>();
        AddClip(runtime, c.sound, "jump");
        AddClip(runtime, c.sound, "airjump");

        e.AddComponent<DesktopControls>().controller = c;
    }

    private static void AddClip(SceneRuntime runtime, List<SoundClip> into, string name)
    {
        var clip = runtime.Audio.Clips.Find(name);
        if (clip != null) into.Add(clip);
        else runtime.Log.Warning($"The sound '{name}' is missing.");
    }

    /// <summary>Idle, run, jump and fall, chosen by "Grounded", "Speed" and "vSpeed".</summary>
    public static AnimatorDefinition HeroAnimator(SpriteLibrary sprites)
    {
        var def = new AnimatorDefinition();
        void State(string state, string animation, bool isDefault = false)
        {
            var a = sprites.FindAnimation(animation);
            var clip = a != null ? AnimationClip.FromFrames(a) : new AnimationClip(animation, 0f, true);
            def.State(state, clip, isDefault);
        }
        State("Idle", "hero_idle", isDefault: true);
        State("Run", "hero_run");
        State("Jump", "hero_jump");
        State("Fall", "hero_fall");
        State("Die", "hero_die");
        State("Flag_Down", "hero_slide");
        // The first transition that holds wins: dying and the mast come before running about.
        var alive = AnimatorCondition.True("Alive");
        var playing = AnimatorCondition.False("Finished");
        def.Transition(null, "Die", AnimatorCondition.False("Alive"));
        def.Transition(null, "Flag_Down", alive, AnimatorCondition.True("Finished"), AnimatorCondition.False("Grounded"));
        var grounded = AnimatorCondition.True("Grounded");
        var airborne = AnimatorCondition.False("Grounded");
        def.Transition(null, "Idle", alive, grounded, AnimatorCondition.Below("Speed", 0.1f));
        def.Transition(null, "Run", alive, playing, grounded, AnimatorCondition.Above("Speed", 0.0999f));
        def.Transition(null, "Jump", alive, playing, airborne, AnimatorCondition.Above("vSpeed", 0f));
        def.Transition(null, "Fall", alive, playing, airborne, AnimatorCondition.Below("vSpeed", 0.0001f));
        return def;
    }

    // ---- fireballs ----

    private static void BuildFireball(Entity e)
    {
        var runtime = e.Runtime;
        e.Layer = ProjectileLayer;
        var body = e.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.GravityScale = FireballGravityScale;
        body.Constraints = BodyConstraints.FreezeRotation;
        // Solid, so a ledge overhead stops its rise as the ground stops its fall, instead of letting it climb
        // into the ledge and count as inside a wall. It meets neither the player nor enemy bodies (the layers
        // do not collide); enemies feel it through their trigger areas. The bounce comes from its ground ray.
        var circle = e.AddComponent<CircleCollider>();
        circle.Radius = FireballRadius;

        var sprite = e.AddComponent<SpriteRenderer>();
        sprite.SortingLayer = GameLayers.ProjectileSorting;
        var a = runtime.Rendering.Sprites.FindAnimation("fireball");
        if (a != null)
        {
            sprite.Sprite = a.Frames[0];
            var anim = e.AddComponent<AnimationController>();
            anim.Definition = new AnimatorDefinition().State("Fly", AnimationClip.FromFrames(a), isDefault: true);
        }

        e.AddComponent<FireballLaunch>();
        var ia = e.AddComponent<IA_FireBall>();
        ia.force = FireballForce;
        ia.speedX = FireballSpeed;
        ia.layerMask = GameLayers.SolidMask;
        ia.thisRigidbody = body;
    }

    // ---- camera, backdrop, sky ----

    private static Entity BuildCamera(SceneRuntime runtime, LoadedLevel level, RigidBody player, Vector2 start, string music)
    {
        var e = runtime.CreateEntity("Main Camera");
        e.Tag = "MainCamera";
        var cam = e.AddComponent<Camera>();
        cam.IsMain = true;

        var follow = e.AddComponent<FollowCamera>();
        follow.player = player;
        // At full speed the easing settles 0.75 units behind the runner (0.12 a step ÷ 16 %); a margin
        // under that keeps the camera gliding every step instead of stopping and starting.
        follow.xMargin = CameraMarginX;
        var bounds = level.CameraBounds ?? level.WorldBounds;
        (follow.minXAndY, follow.maxXAndY) = LevelLoader.CameraLimits(bounds, cam.HalfWidth, cam.HalfHeight);
        var at = new Vector2(
            FollowCamera.Clamp(start.X, follow.minXAndY.X, follow.maxXAndY.X),
            FollowCamera.Clamp(start.Y, follow.minXAndY.Y, follow.maxXAndY.Y));
        e.Transform.Position = new Vector3(at, -10f);

        var audio = e.AddComponent<AudioSource>();
        audio.Loop = true;
        audio.Clip = runtime.Audio.Clips.Find(music);
        if (audio.Clip == null) runtime.Log.Warning($"The music '{music}' is missing.");
        audio.PlayWhenCreated = audio.Clip != null;
        return e;
    }

    private static void BuildBackdrop(SceneRuntime runtime, Entity camera, RigidBody player, SpeedController controller, string set)
    {
        var e = runtime.CreateEntity("Backdrop");
        var cp = camera.Transform.Position;
        e.Transform.Position = new Vector3(cp.X, cp.Y, 0f);
        var follow = e.AddComponent<Background_Follow>();
        follow.speed = BackdropSpeed;
        follow.Main_Camera = camera;
        follow.Player = player;
        follow.SpeedCtrl_Script = controller;
        for (int i = 0; i < 4; i++)
        {
            var layer = runtime.CreateEntity($"Backdrop {i}", e);
            var r = layer.AddComponent<BackdropLayerRenderer>();
            r.Material = new Material($"backdrops/{set}_{i}.png");
            r.SortingLayer = GameLayers.BackdropSorting + i;
            // Taller and wider than the view, so the camera's vertical travel does not show an edge.
            r.Size = new Vector2(24f, 13.5f);
            r.Repeats = 24f / 20f;
            follow.Background_renderer.Add(r);
        }
    }

    /// <summary>What the player's hits leave, from the run's templates: the spent block, and the items the bonus blocks release.</summary>
    internal static void GiveHitTemplates(PlayerBehaviour rules)
    {
        rules.block = TemplatesNamed(rules.Runtime, ContactNames.EmptyBlock, ContactNames.EmptyBlock);
        rules.item = TemplatesNamed(rules.Runtime, ContactNames.FireItem, ContactNames.LifeItem);
    }

    private static List<EntityTemplate> TemplatesNamed(SceneRuntime runtime, params string[] names)
    {
        var registry = TemplateRegistry.Of(runtime);
        var list = new List<EntityTemplate>(names.Length);
        foreach (var n in names)
            if (registry.TryGet(n, out var t)) list.Add(t);
        return list;
    }

    internal static void BuildSky(SceneRuntime runtime, string set)
    {
        var e = runtime.CreateEntity("Sky");
        var sky = e.AddComponent<SkyBackdrop>();
        sky.Material = new Material($"backdrops/{set}_sky.png");
        if (GameContent.Of(runtime).SkyColours.TryGetValue(set, out var colours))
        {
            sky.TopColor = colours.Top;
            sky.BottomColor = colours.Bottom;
        }
        e.AddComponent<RotateSkybox>().sky = sky;
    }
}

/// <summary>Names the map a level scene was built from.</summary>
public sealed class LevelMap : Component
{
    public string FileName = "";
}

/// <summary>
/// Fireballs leave from the player's hands, not his feet: the player's position is his feet, so a shot
/// placed there would start inside the ground and never see it to bounce on. Every shot leaves from rest:
/// a slot back from an earlier flight keeps that flight's speed while it waits in the pool.
/// </summary>
internal sealed class FireballLaunch : Component
{
    public const float Height = 0.45f;

    protected override void OnEnabled()
    {
        var p = Transform.Position;
        Transform.Teleport(new Vector3(p.X, p.Y + Height, p.Z));
        if (GetComponent<RigidBody>() is { } body) body.Velocity = Vector2.Zero;
    }
}
