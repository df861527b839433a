using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Scenes;

/// <summary>Text that says its piece and then fades: the object stays up, only its words go.</summary>
public sealed class FadeAfter : Component
{
    public UiText[] texts = Array.Empty<UiText>();
    public float holdSeconds = 2f;
    public float fadeSeconds = 1f;

    private float age;
    // Room for a few lines from the start: the words come up mid-play, where nothing should allocate.
    private byte[] alphas = new byte[4];
    private int captured = -1;

    protected override void OnEnabled()
    {
        age = 0f;
        if (captured != texts.Length)
        {
            if (alphas.Length < texts.Length)
                alphas = new byte[texts.Length];
            for (int i = 0; i < texts.Length; i++)
                alphas[i] = texts[i].Color.A;
            captured = texts.Length;
        }
        Apply(1f);
    }

    protected override void OnFrame()
    {
        age += Time.DeltaTime;
        float left = fadeSeconds <= 0f ? (age < holdSeconds ? 1f : 0f) : Math.Clamp(1f - (age - holdSeconds) / fadeSeconds, 0f, 1f);
        Apply(left);
    }

    private void Apply(float share)
    {
        for (int i = 0; i < texts.Length; i++)
        {
            Rgba c = texts[i].Color;
            texts[i].Color = c with { A = (byte)(alphas[i] * share) };
        }
    }
}
