/*
 * Checks how a Singleton type finds, creates or refuses its one instance, and that
 * GetOrAddComponent does not add twice. Instance takes no runtime as argument, yet its entities
 * and log lines appear in the runtime the test has just made, so each test creates that runtime
 * before it touches Instance. Results are judged by object identity, by the exact log text and by
 * how many "[Singleton]" lines each level holds.
 */
using Hopwick.Game.Frame;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class SingletonTests
{
    // Each case has its own type, to show that nothing carries over between runs of other tests.
    public sealed class MissingOne : Singleton<MissingOne> { }
    public sealed class PresentOne : Singleton<PresentOne> { }
    public sealed class DoubledOne : Singleton<DoubledOne> { }
    public sealed class DestroyedOne : Singleton<DestroyedOne> { }
    /// <summary>
    /// Serves only as a component on the entity from which GetOrAddComponent can be called.
    /// </summary>
    public sealed class Marker : Component { }

    /// <summary>
    /// Counts only entries of one level that open with the singleton prefix, so anything else the
    /// runtime logs leaves the exact counts alone.
    /// </summary>
    private static int Count(SceneRuntime rt, LogLevel level)
    {
        int n = 0;
        foreach (var e in rt.Log.Entries) if (e.Level == level && e.Message.StartsWith("[Singleton]", StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void A_missing_instance_is_created_once_on_a_persistent_entity_with_its_exact_name()
    {
        var rt = new SceneRuntime();
        // FullName joins a nested type to its outer one with a plus sign, so the name ends in
        // "SingletonTests+MissingOne".
        string name = "(singleton) " + typeof(MissingOne).FullName;

        var first = MissingOne.Instance;
        var second = MissingOne.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(name, first!.Entity.Name);
        // The created entity must be persistent, or a scene change would take the instance away
        // with the scene.
        Assert.True(first.Entity.Persistent);
        Assert.Equal(
            "[Singleton] An instance of " + typeof(MissingOne).FullName + " is needed in the scene, so '" + name +
            " (Entity)' was created with PersistAcrossScenes.",
            rt.Log.Entries[^1].Message);
        // Two reads of Instance but one line: the second read finds the instance already known and
        // logs nothing.
        Assert.Equal(1, Count(rt, LogLevel.Info));
    }

    [Fact]
    public void An_instance_in_the_scene_is_used_and_named_in_the_log()
    {
        var rt = new SceneRuntime();
        var placed = rt.CreateEntity("Keeper").AddComponent<PresentOne>();

        Assert.Same(placed, PresentOne.Instance);
        Assert.Same(placed, PresentOne.Instance);

        Assert.True(rt.Log.Contains(LogLevel.Info, "[Singleton] Using instance already created: Keeper"));
        // The message about an instance found in the scene is also logged on the first read only.
        Assert.Equal(1, Count(rt, LogLevel.Info));
    }

    [Fact]
    public void Two_instances_log_the_error_and_return_the_first_without_creating_another()
    {
        var rt = new SceneRuntime();
        var a = rt.CreateEntity("A").AddComponent<DoubledOne>();
        rt.CreateEntity("B").AddComponent<DoubledOne>();
        // Counted after both instances are placed, so an entity created by the lookup would make
        // the later count higher.
        int entities = rt.Scenes.Active.Entities.Count;

        // With two candidates the one created first is returned, and the error is logged without
        // either being removed.
        Assert.Same(a, DoubledOne.Instance);

        Assert.True(rt.Log.Contains(LogLevel.Error,
            "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."));
        Assert.Equal(entities, rt.Scenes.Active.Entities.Count);
    }

    [Fact]
    public void After_an_instance_is_destroyed_nothing_is_handed_out_and_a_warning_is_logged()
    {
        var rt = new SceneRuntime();
        var placed = DestroyedOne.Instance;
        Assert.NotNull(placed);

        // The instance is destroyed through its entity, and from then on the type hands out null
        // instead of creating a replacement.
        rt.Destroy(placed!.Entity);

        Assert.Null(DestroyedOne.Instance);
        Assert.Null(DestroyedOne.Instance);
        Assert.True(rt.Log.Contains(LogLevel.Warning,
            "[Singleton] Instance '" + typeof(DestroyedOne).FullName + "' already destroyed on application quit. Won't create again - returning null."));
        // Unlike the messages for a found or created instance, this warning is repeated: two reads
        // give two lines.
        Assert.Equal(2, Count(rt, LogLevel.Warning));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetOrAddComponent_adds_at_most_one(bool alreadyThere)
    {
        var rt = new SceneRuntime();
        var e = rt.CreateEntity("Holder");
        var owner = e.AddComponent<Marker>();
        var existing = alreadyThere ? e.AddComponent<AudioSource>() : null;

        var first = owner.GetOrAddComponent<AudioSource>();
        // The same helper is called in static form, and must find what the call before it found or
        // added.
        var second = ComponentHelpers.GetOrAddComponent<AudioSource>(owner);

        Assert.Same(first, second);
        // When one was there beforehand, it must be the one returned; a null here means the case
        // that starts without one.
        if (existing != null) Assert.Same(existing, first);
        Assert.Single(e.GetComponents<AudioSource>());
    }
}
