using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Scenes;

/// <summary>Now and then an interceptor rises over the backdrop city and bursts: the menu is a defence post at rest.</summary>
public sealed class BackdropFlak : Component
{
    public SceneObject tracer = null!;
    public int seed;

    // Its own dice: the menu must not move the game's shared draws that a mission replays.
    private Random random = null!;
    private float nextAt;

    protected override void OnFirstFrame()
    {
        random = new Random(seed);
        nextAt = 0.8f;
    }

    protected override void OnFrame()
    {
        if (Time.TimeSinceSceneLoad < nextAt)
            return;
        nextAt = Time.TimeSinceSceneLoad + 1.4f + random.NextSingle() * 2.2f;
        var from = new Vector3(-160f + random.NextSingle() * 320f, 0f, 40f + random.NextSingle() * 60f);
        SceneObject shot = Spawn(tracer, from, Quaternion.Identity);
        var rise = shot.GetComponent<BackdropRise>()!;
        rise.velocity = new Vector3((random.NextSingle() - 0.5f) * 40f, 70f + random.NextSingle() * 30f, 40f + random.NextSingle() * 40f);
        rise.seconds = 1.3f + random.NextSingle() * 0.8f;
    }
}
