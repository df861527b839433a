/*
 * Tests several separate engine promises: messages sent by name, contacts delivered to components,
 * error catching in the host, random draws, and the engine's assembly references. Health and
 * Counter are receivers whose methods share a name but differ in parameters, and Faulty throws in
 * its frame. The tests share no state; those that need objects build their own host and step it
 * where frames matter.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Platform;

namespace Skyshield.Engine.Tests;

public sealed class Health : Component
{
    public float Taken;

    public void ApplyDamage(float amount) => Taken += amount;
}

public sealed class Counter : Component
{
    public int Pings;

    /// <summary>
    /// Takes no parameter, so a message that carries a value reaches it with the value left out.
    /// </summary>
    public void ApplyDamage() => Pings++;
}

public class MessagingTests
{
    [Fact]
    public void A_message_by_name_reaches_every_component_that_has_the_operation_and_needs_no_receiver()
    {
        SceneObject target = null!, bystander = null!;
        var h = Fixtures.Start(scene =>
        {
            target = scene.Create("target");
            target.AddComponent<Health>();
            target.AddComponent<Counter>();
            target.AddComponent<Probe>();
            bystander = scene.Create("bystander");
        });
        target.SendMessage("ApplyDamage", 25f);
        target.SendMessage("ApplyDamage", 5); // an int still reaches a float parameter
        // No component was added here to answer; the empty diagnostics below show that this isn't
        // reported as an error.
        bystander.SendMessage("ApplyDamage", 25f);
        Assert.Equal(30f, target.GetComponent<Health>()!.Taken);
        Assert.Equal(2, target.GetComponent<Counter>()!.Pings);
        Assert.Empty(h.Host.Diagnostics.Messages);
    }

    [Fact]
    public void Contacts_and_trigger_entries_reach_running_components_only()
    {
        var journal = new List<string>();
        SceneObject a = null!, b = null!;
        var h = Fixtures.Start(scene =>
        {
            a = scene.Create("a");
            a.AddComponent<Probe>().Journal = journal;
            b = scene.Create("b");
        });
        // Delivered before the first step, when the probe isn't running yet, so it must leave no
        // note.
        h.Host.Objects.DeliverContact(a, new Contact(b, Vector3.Zero, Vector3.UnitY));
        Assert.DoesNotContain(journal, j => j.Contains("contact"));
        h.Step();
        h.Host.Objects.DeliverContact(a, new Contact(b, Vector3.Zero, Vector3.UnitY));
        h.Host.Objects.DeliverTriggerEntered(a, b);
        Assert.Contains("a.contact b", journal);
        Assert.Contains("a.trigger b", journal);
    }

    [Fact]
    public void A_failing_component_is_reported_and_the_game_goes_on_when_errors_are_caught()
    {
        // Built directly because a host from Fixtures.Start lets component faults through, and
        // here they must be caught.
        var host = new GameHost(new GameHostOptions { Catalog = Fixtures.Catalog(("s", static _ => { })), Clock = new Timing.ManualClock() });
        host.StartFixture("f", scene =>
        {
            // Created before good, so good's frame note shows that the throw didn't stop the
            // components after it.
            scene.Create("bad").AddComponent<Faulty>();
            scene.Create("good").AddComponent<Probe>();
        });
        host.Frame();
        host.Frame();
        Assert.Contains(host.Diagnostics.Messages, m => m.Contains("Faulty") && m.Contains("OnFrame"));
        Assert.Contains("good.frame", host.Find("good")!.GetComponent<Probe>()!.Journal);
    }

    private sealed class Faulty : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Integer_draws_exclude_the_upper_bound(int min, int max)
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
            seen.Add(random.Range(min, max));
        // Equality with the whole range checks both ends: for -2 and 2 the draws must give exactly
        // -2, -1, 0 and 1.
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    [Fact]
    public void Float_draws_stay_in_range_an_empty_range_gives_its_bound_and_a_seed_replays()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            float x = a.Range(-1f, 1f);
            Assert.InRange(x, -1f, 1f);
            Assert.Equal(x, b.Range(-1f, 1f));
            Assert.True(a.InsideUnitSphere().LengthSquared() <= 1f);
            // The result is dropped; the call keeps b at the same point in its sequence as a, or
            // the next Range comparison would fail.
            b.InsideUnitSphere();
        }
        Assert.Equal(4, a.Range(4, 4));
        Assert.Equal(2.5f, a.Range(2.5f, 2.5f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(2_147_483_647)]
    [InlineData(-2_147_483_648)]
    [InlineData(161_803_398)]
    public void Seeded_dice_draw_what_a_seeded_runtime_generator_draws(int seed)
    {
        // The two generators advance together and are compared exactly, so a draw too many or too
        // few shows at once. The seeds include both ends of int; the lowest has no positive
        // counterpart, so a plain negation of it would overflow.
        var expected = new Random(seed);
        var dice = new SeededDice(seed);
        for (int i = 0; i < 5000; i++)
            Assert.Equal(expected.NextSingle(), dice.NextSingle());
    }

    [Fact]
    public void The_engine_knows_nothing_of_the_window_library()
    {
        // Read from the compiled assembly's manifest, so it covers direct references, not those of
        // the libraries it uses.
        var references = typeof(GameHost).Assembly.GetReferencedAssemblies().Select(r => r.Name);
        Assert.DoesNotContain(references, n => n!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
