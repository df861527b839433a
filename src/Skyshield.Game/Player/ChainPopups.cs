using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.Score;

namespace Skyshield.Game.Player;

/// <summary>
/// Each kill's points where it happened: "+100", "+200", "+300" ... as the score paid them, rising
/// and fading, bigger and warmer the further the blast's chain went, so a good burst reads as one.
/// The labels are a pool made with the HUD, switched off while idle, and their texts are made once; they age on real time,
/// so a pop-up never hangs in the air while the tutorial holds the game still.
/// </summary>
public sealed class ChainPopups : Component
{
    public const float Life = 0.9f;
    /// <summary>How far above the kill a pop-up starts, clear of the burst, and how far it climbs over its life, in reference pixels.</summary>
    public const float Lead = 28f;
    public const float Rise = 56f;
    public const float FirstSize = 26f;
    public const float SizePerStep = 7f;

    /// <summary>How many pop-ups may show at once; the builder makes this many labels.</summary>
    public const int PoolSize = 8;

    public UiText[] labels = new UiText[PoolSize];
    public Rgba first = new(255, 248, 214);
    public Rgba hot = new(255, 112, 40);

    private static readonly Vector2 LabelSize = new(220f, 70f);
    // Pop-up to pop-up when one shows below another, in reference pixels.
    private const float LineStep = 38f;
    private const float PopSeconds = 0.12f;
    private const int CachedSteps = 12;
    private static readonly string[] Texts = MakeTexts();

    // Made with the component, so the HUD's first frame up allocates nothing.
    private readonly float[] age = new float[PoolSize];
    private readonly Vector2[] from = new Vector2[PoolSize];
    private readonly float[] size = new float[PoolSize];
    private readonly Rgba[] shade = new Rgba[PoolSize];
    private MissionScore? score;
    private Action<Vector3, int, int>? show;

    // The HUD comes up with the mission's score already made: the kills are heard from then on.
    protected override void OnCreated()
    {
        Array.Fill(age, Life);
        for (int i = 0; i < labels.Length; i++)
            if (labels[i] is { } label)
                label.Enabled = false;
        Hook();
    }

    protected override void OnFrame()
    {
        if (score is null)
            Hook();
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < PoolSize; i++)
        {
            if (age[i] >= Life)
                continue;
            age[i] += dt;
            Lay(i);
        }
    }

    private void Hook()
    {
        if (MissionScore.Of(Host) is not { } found)
            return;
        score = found;
        score.killPaid = show ??= Show;
    }

    protected override void OnDestroyed()
    {
        if (score is not null && ReferenceEquals(score.killPaid, show))
            score.killPaid = null;
    }

    /// <summary>A kill the score paid <paramref name="points"/> for, the <paramref name="step"/>-th of its blast, at a world point.</summary>
    public void Show(Vector3 at, int points, int step)
    {
        Camera? camera = Host.Rendering.MainCamera;
        if (camera is null)
            return;
        Vector3 seen = camera.WorldToScreen(at, Host.ScreenSize);
        int i = Slot();
        age[i] = Life;
        from[i] = Start(new Vector2(seen.X, seen.Y) / UiLayout.Scale(Host.ScreenSize) - new Vector2(0f, Lead));
        age[i] = 0f;
        int k = Math.Max(1, step);
        size[i] = FirstSize + SizePerStep * Math.Min(k - 1, 3);
        // Most of the way to the hot shade at the second step already: a double reads at a glance.
        shade[i] = Rgba.Mix(first, hot, MathF.Sqrt(Math.Min(1f, (k - 1) / 2f)));
        UiText label = labels[i];
        int hundreds = points / ScoreRules.PointsPerMissile;
        if (hundreds >= 1 && hundreds <= CachedSteps && hundreds * ScoreRules.PointsPerMissile == points)
            label.Text = Texts[hundreds - 1];
        else
            label.SetText($"+{points}");
        Lay(i);
    }

    // Below any pop-up still showing there (all climb alike, so the chain reads down as a list),
    // and low enough that the whole climb stays inside the window.
    private Vector2 Start(Vector2 at)
    {
        Vector2 window = Host.ScreenSize / UiLayout.Scale(Host.ScreenSize), half = LabelSize / 2f;
        for (int j = 0; j < PoolSize; j++)
        {
            if (age[j] >= Life)
                continue;
            Vector2 other = Now(j);
            if (MathF.Abs(other.X - at.X) < LabelSize.X * 0.6f && MathF.Abs(other.Y - at.Y) < LineStep)
                at.Y = other.Y + LineStep;
        }
        return Vector2.Clamp(at, half + new Vector2(0f, Rise), Vector2.Max(half + new Vector2(0f, Rise), window - half));
    }

    private Vector2 Now(int i) => from[i] - new Vector2(0f, Rise * age[i] / Life);

    // A free label, or else the one that has shown longest.
    private int Slot()
    {
        int oldest = 0;
        for (int i = 0; i < age.Length; i++)
        {
            if (age[i] >= Life)
                return i;
            if (age[i] > age[oldest])
                oldest = i;
        }
        return oldest;
    }

    private void Lay(int i)
    {
        UiText label = labels[i];
        if (age[i] >= Life)
        {
            label.Enabled = false;
            return;
        }
        label.Enabled = true;
        float u = age[i] / Life;
        // A quick swell on arrival, then it settles to its size.
        float pop = 1f + 0.3f * MathF.Max(0f, 1f - age[i] / PopSeconds);
        float fade = u < 0.5f ? 1f : 1f - (u - 0.5f) / 0.5f;
        label.Place(Anchors.TopLeft, Now(i), LabelSize);
        label.FontSize = size[i] * pop;
        Rgba c = shade[i];
        label.Color = c with { A = (byte)(c.A * Math.Clamp(fade, 0f, 1f)) };
    }

    private static string[] MakeTexts()
    {
        var texts = new string[CachedSteps];
        for (int k = 1; k <= CachedSteps; k++)
            texts[k - 1] = "+" + (k * ScoreRules.PointsPerMissile).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}
