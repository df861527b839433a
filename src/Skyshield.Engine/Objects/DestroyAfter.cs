namespace Skyshield.Engine.Objects;

/// <summary>Removes its object a while after its first frame (scaled time): clean-up for effects.</summary>
public sealed class DestroyAfter : Component
{
    public float Seconds = 3f;

    protected internal override void OnFirstFrame() => Host.Destroy(Object, Seconds);
}
