using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Scenes;

/// <summary>
/// The scene list: 0 the main menu, 1 the world map, then the levels (level n is scene n + 1).
/// </summary>
public static class GameScenes
{
    public const int MainMenu = 0;
    public const int WorldMap = 1;
    public const int LevelCount = 32;
    public const int Count = 2 + LevelCount;

    /// <summary>
    /// The first visit of the map ends the first run and sets progress up: "Level" 1, no stars, 4 gems,
    /// no coins or points — never the switches or the consent. Does nothing once the first run is over.
    /// </summary>
    public static void EndFirstRun(SceneRuntime runtime)
    {
        if (SaveKeys.FirstTime.Get(runtime)) return;
        SaveKeys.Level.Set(runtime, 1);
        for (int n = 1; n <= LevelCount; n++) SaveKeys.Stars(n).Set(runtime, 0);
        SaveKeys.Gems.Set(runtime, 4);
        SaveKeys.Money.Set(runtime, 0);
        SaveKeys.Points.Set(runtime, 0);
        SaveKeys.FirstTime.Set(runtime, true);
    }

    /// <summary>A short message the map shows once when it next opens (a level that failed to load).</summary>
    public static string? PendingNotice { get; set; }

    public static int SceneOfLevel(int level) => level + 1;
    /// <summary>The level a scene plays, or 0 for the menu scenes.</summary>
    public static int LevelOfScene(int scene) => scene >= 2 && scene < Count ? scene - 1 : 0;

    /// <param name="levelFailed">Hears a level whose map could not be used; the message is logged either way.</param>
    /// <param name="mapOf">Where level n's map is (tests point a level at a map of their own).</param>
    public static void Register(SceneRuntime runtime, Action<LevelFormatException>? levelFailed = null, Func<int, string>? mapOf = null)
    {
        LevelScene.RegisterTemplates();
        runtime.Scenes.Add("MainMenu", BuildMainMenu);
        runtime.Scenes.Add("WorldMap", BuildWorldMap);
        for (int level = 1; level <= LevelCount; level++)
        {
            int n = level;
            runtime.Scenes.Add($"Level{n:00}", scene =>
            {
                // A broken map is the content's fault, not the code's: its message says all, without a stack.
                try { LevelScene.Build(scene.Runtime, n, (mapOf ?? LevelScene.MapPath)(n)); }
                catch (LevelFormatException ex)
                {
                    runtime.Log.Error(ex.Message);
                    levelFailed?.Invoke(ex);
                    // Back to the map, which tells the player in a line; the details are in the log.
                    PendingNotice = $"Level {n} could not be loaded.";
                    runtime.Scenes.Load(WorldMap);
                }
            });
        }
    }

    // ---- the menus ----

    private static void BuildMainMenu(Scene scene)
    {
        var runtime = scene.Runtime;
        // The switches must exist before anything in the menu reads them, and live for the whole run.
        SoundChecker.CreateIn(scene);
        var audio = MenuCamera(runtime, "music_menu");
        var canvas = MenuCanvas(runtime, "Main Menu");
        Label(canvas, "Hopwick", new Vector2(0, -160), new Vector2(800, 120), UILabel.AccentFont, 96);
        var play = canvas.AddComponent<PlayAfterClick>();
        play.click = runtime.Audio.Clips.Find("click");
        play.cameraAudioSource = audio;
        play.scene = WorldMap;
        Button(canvas, "Play", new Vector2(0, 60), new Vector2(320, 96), play.Go);
    }

    private static void BuildWorldMap(Scene scene)
    {
        var runtime = scene.Runtime;
        MenuCamera(runtime, "music_map");
        var canvas = MenuCanvas(runtime, "World Map");
        var progress = canvas.AddComponent<MapProgress>();
        Label(canvas, "Choose a level", new Vector2(0, -290), new Vector2(900, 80), UILabel.AccentFont, 56);
        // One row of buttons per world, in the worlds' order of the level list.
        var list = Content.Levels.LevelList.Current;
        var cell = new Vector2(120, 100);
        var gap = new Vector2(20, 24);
        foreach (var world in list.Worlds)
        {
            var panel = UiBuilder.FillNode(canvas, world.Name);
            var levels = list.Levels.Where(l => l.World == world.Number).ToList();
            float width = levels.Count * cell.X + (levels.Count - 1) * gap.X;
            for (int i = 0; i < levels.Count; i++)
            {
                int n = levels[i].Number;
                var at = new Vector2(-width / 2 + cell.X / 2 + i * (cell.X + gap.X), -170 + cell.Y / 2 + (world.Number - 1) * (cell.Y + gap.Y));
                var b = Button(panel, n.ToString(System.Globalization.CultureInfo.InvariantCulture), at, cell, () => progress.Open(n));
                b.Entity.Name = $"Level {n}";
                progress.buttons.Add(b);
            }
        }
        if (PendingNotice != null)
        {
            var notice = Label(canvas, PendingNotice, new Vector2(0, 320), new Vector2(1100, 48), UILabel.DefaultFont, 32);
            notice.Color = new Color(255, 226, 120);
            notice.Entity.Name = "Notice";
            PendingNotice = null;
        }
        // Last, so the prompt lies over the level buttons.
        AskForRate.BuildPanel(canvas);
    }

    private static AudioSource MenuCamera(SceneRuntime runtime, string music)
    {
        var e = runtime.CreateEntity("Main Camera");
        e.Tag = "MainCamera";
        e.Transform.Position = new Vector3(0, 0, -10);
        e.AddComponent<Camera>().IsMain = true;
        var audio = e.AddComponent<AudioSource>();
        audio.Loop = true;
        audio.Clip = runtime.Audio.Clips.Find(music);
        audio.PlayWhenCreated = audio.Clip != null;
        return audio;
    }

    private static Entity MenuCanvas(SceneRuntime runtime, string name)
    {
        var e = runtime.CreateEntity(name);
        e.AddComponent<Canvas>();
        var rect = e.AddComponent<UIRect>();
        rect.Fill(Vector2.Zero, Vector2.One);
        return e;
    }

    // Every menu piece sits by its centre around the canvas centre.
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private static UILabel Label(Entity parent, string text, Vector2 at, Vector2 size, string font, float fontSize) =>
        UiBuilder.Label(parent, "Title", text, Middle, at, size, font, fontSize);

    private static UIButton Button(Entity parent, string text, Vector2 at, Vector2 size, Action clicked) =>
        UiBuilder.Button(parent, text, text, Middle, at, size, UILabel.DefaultFont, size.Y * 0.5f, sliceScale: 1, captionName: "Text")
            .OnClick(clicked);
}

/// <summary>The menu's play control: a click sound, a second's pause, then the next scene. Enter does the same.</summary>
internal sealed class PlayAfterClick : Component
{
    public SoundClip? click;
    public AudioSource? cameraAudioSource;
    public int scene;
    private bool _going;

    public void Go()
    {
        if (_going) return;
        _going = true;
        StartRoutine(Switch());
    }

    private IEnumerator<float> Switch()
    {
        cameraAudioSource?.PlayOnce(click);
        yield return 1f;
        Runtime.Scenes.Load(scene);
    }

    protected override void EveryFrame()
    {
        if (Runtime.Input.WentDown(Key.Enter)) Go();
    }
}

/// <summary>
/// The map's hold on progress: the first visit ends the first run and sets progress up; levels above
/// "Level" are locked; Enter opens the level the map is centred on.
/// </summary>
internal sealed class MapProgress : Component
{
    public readonly List<UIButton> buttons = new();

    protected override void Created() => GameScenes.EndFirstRun(Runtime);

    protected override void BeforeFirstFrame()
    {
        int unlocked = Unlocked;
        for (int i = 0; i < buttons.Count; i++)
        {
            bool open = i + 1 <= unlocked;
            var image = buttons[i].Entity.GetComponent<UIImage>();
            if (image != null) image.Color = open ? Color.White : new Color(120, 120, 130, 200);
            buttons[i].Interactable = open;
        }
    }

    private int Unlocked => Math.Max(1, SaveKeys.Level.Get(Runtime));

    /// <summary>The level the map opens on, within what is unlocked.</summary>
    public int Focus => Math.Clamp(LevelChecker.NextLevel, 1, Math.Min(Unlocked, GameScenes.LevelCount));

    public void Open(int level)
    {
        if (level > Unlocked) return;
        Runtime.Scenes.Load(GameScenes.SceneOfLevel(level));
    }

    protected override void EveryFrame()
    {
        if (Runtime.Input.WentDown(Key.Enter)) Open(Focus);
    }
}
