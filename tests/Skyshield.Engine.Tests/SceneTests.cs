/*
 * Exercises scene loading on a headless host with three small scenes: when a load takes effect,
 * what outlives it, which clock restarts, how unknown scenes are refused and how an asynchronous
 * load waits. ThreeScenes gives each scene one object whose Probe writes its callbacks to a common
 * journal, so their order can be asserted. Tests request a load and then call Step, because the
 * swap comes at the end of that frame.
 */
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;

namespace Skyshield.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// The order of the entries sets the build index: first is 0, second is 1 and third is 2.
    /// </summary>
    private static SceneCatalog ThreeScenes(List<string> journal) => Fixtures.Catalog(
        ("first", scene => scene.Create("one").AddComponent<Probe>().Journal = journal),
        ("second", scene => scene.Create("two").AddComponent<Probe>().Journal = journal),
        ("third", scene => scene.Create("three").AddComponent<Probe>().Journal = journal));

    [Fact]
    public void A_load_takes_effect_at_the_end_of_the_frame_and_keeps_only_kept_alive_objects()
    {
        var journal = new List<string>();
        var h = new HeadlessHost(ThreeScenes(journal)).Start("first");
        SceneObject keeper = h.Host.Scenes.Current!.Create("keeper");
        h.Host.KeepAlive(keeper);
        SceneObject one = h.Host.Find("one")!;
        h.Step();

        h.Host.Scenes.Load("third");
        Assert.Equal(0, h.Host.Scenes.CurrentBuildIndex);
        journal.Clear();
        h.Step();
        Assert.Equal(2, h.Host.Scenes.CurrentBuildIndex);
        Assert.Equal("third", h.Host.Scenes.Current!.Name);
        Assert.False(one.IsAlive());
        Assert.True(keeper.IsAlive() && keeper.ActiveInScene);
        // The old scene runs its whole last frame before it is torn down. The new scene's object
        // is created and enabled in the same step but gets no frame of its own until the next one.
        Assert.Equal(new[] { "one.frame", "one.gui", "one.gui", "one.disabled", "one.destroyed", "three.created", "three.enabled" }, journal);

        h.Host.Scenes.Load(1);
        h.Step();
        Assert.Equal("second", h.Host.Scenes.Current!.Name);
        Assert.True(keeper.IsAlive());
    }

    [Fact]
    public void What_a_scene_shares_goes_with_it_and_an_item_is_taken_back_only_by_itself()
    {
        var h = new HeadlessHost(ThreeScenes(new List<string>())).Start("first");
        Scene first = h.Host.Scenes.Current!;
        var (item, later) = (new List<string>(), new List<string>());
        first.Shared.Put(item);
        first.Shared.Put(later);
        // Both lists have the same type, so putting the second replaces the first; removing the
        // replaced one must leave its successor in place.
        first.Shared.Remove(item);
        Assert.Same(later, first.Shared.Get<List<string>>());
        h.Host.Shared.Put(item);

        h.Host.Scenes.Load("second");
        h.Step();
        Assert.Null(h.Host.Scenes.Current!.Shared.Get<List<string>>());
        // Take also removes the item, which is why a second call gives null.
        Assert.Same(item, h.Host.Shared.Take<List<string>>());
        Assert.Null(h.Host.Shared.Take<List<string>>());
    }

    [Fact]
    public void Time_since_the_scene_was_loaded_restarts_with_each_load()
    {
        var h = new HeadlessHost(ThreeScenes(new List<string>())).Start("first");
        h.RunFor(1);
        Assert.Equal(1f, h.Host.Time.TimeSinceSceneLoad, 3);
        h.Host.Scenes.Load("second");
        h.Step();
        Assert.Equal(0f, h.Host.Time.TimeSinceSceneLoad, 3);
        h.Step();
        Assert.Equal(1f / 60f, h.Host.Time.TimeSinceSceneLoad, 4);
        // The overall clock runs on through the load: one second plus the two steps since.
        Assert.Equal(1f + 2f / 60f, h.Host.Time.Time, 4);
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_a_warning_and_nothing_changes()
    {
        var h = new HeadlessHost(ThreeScenes(new List<string>())).Start("first");
        h.Host.Scenes.Load("nowhere");
        h.Host.Scenes.Load(7);
        Assert.Null(h.Host.Scenes.LoadAsync("nowhere"));
        h.Step();
        Assert.Equal("first", h.Host.Scenes.Current!.Name);
        // Each of the three refused calls leaves one message.
        Assert.Equal(3, h.Host.Diagnostics.Messages.Count);
    }

    [Fact]
    public void An_asynchronous_load_holds_at_exactly_0_9_until_activation_is_allowed()
    {
        var h = new HeadlessHost(ThreeScenes(new List<string>())).Start("first");
        h.Host.Scenes.AsyncPreparationSeconds = 0.5;
        SceneLoad load = h.Host.Scenes.LoadAsync("second")!;
        load.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            seen.Add(load.Progress);
        }
        Assert.True(seen[0] > 0f && seen[0] < 0.9f);
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(0.9f, seen[^1]);
        // Preparation takes 0.5 seconds, or 30 steps, so the 31st reading is already at 0.9 and
        // the later ones show it waiting there.
        Assert.Equal(0.9f, seen[30]);
        Assert.False(load.IsDone);
        Assert.Equal("first", h.Host.Scenes.Current!.Name);

        load.AllowActivation = true;
        h.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("second", h.Host.Scenes.Current!.Name);
    }
}
