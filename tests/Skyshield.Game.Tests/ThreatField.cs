using System.Numerics;
using System.Reflection;
using Skyshield.Engine;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Game.Arcade.Threats;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using Skyshield.Game.Score;

namespace Skyshield.Game.Tests;

/// <summary>
/// A chapter's real mission scene with the arcade's threats added, started, with its own wave
/// spawners switched off so that only the threats fly.
/// </summary>
internal sealed class ThreatField
{
    public HeadlessHost H = null!;
    public MissionManager Gm = null!;
    public ThreatSpawner Threats = null!;
    public Chapter Chapter = null!;

    public static ThreatField Start(int chapter)
    {
        var f = new ThreatField { Chapter = Chapters.ByNumber(chapter)!, H = GameHarness.Host() };
        MainMenuGM.ChapterSelected = chapter;
        f.H.StartFixture(scene =>
        {
            MissionScene.Build(scene, f.Chapter);
            f.Gm = scene.Roots.Select(r => r.GetComponent<MissionManager>()).First(m => m is not null)!;
            f.Threats = ArcadeThreats.Add(scene, f.Gm, f.Chapter);
        });
        f.H.Step();
        Assert.True(f.H.Click("Start"));
        foreach (SceneObject group in f.Gm.spawnerWaves)
            group.SetActive(false);
        f.H.Step();
        return f;
    }

    public MissionScore Score => MissionScore.Of(H.Host)!;

    /// <summary>Sets the manager's wave under way, and lets the mission run that far without ending.</summary>
    public void SetWave(int wave)
    {
        Gm.totalWaves = 1000;
        Gm.GetType().GetField("wave", BindingFlags.Public | BindingFlags.Static)!.SetValue(null, wave);
    }

    public List<SceneObject> Enemies()
    {
        var found = new List<SceneObject>();
        H.Host.FindWithTag(EnemyMissile.EnemyTag, found);
        return found;
    }

    /// <summary>A copy of the chapter's lethal blast sphere at a point, as an interceptor's burst leaves it.</summary>
    public SceneObject Burst(Vector3 at)
    {
        SceneObject sphere = H.Host.Scenes.Current!.Roots.Select(r => r.GetComponentInChildren<ProjectileLauncher>(includeInactive: true))
            .First(l => l is not null)!.Weapons[0].Projectile!.GetComponent<Interceptor>()!.spheree!;
        SceneObject blast = H.Host.Spawn(sphere, at, Quaternion.Identity);
        H.Host.Destroy(blast, 0.2f);
        return blast;
    }

    public float BlastRadius => Chapter.BlastRadius;

    public SceneObject InterceptorTemplate =>
        H.Host.Scenes.Current!.Roots.Select(r => r.GetComponentInChildren<ProjectileLauncher>(includeInactive: true))
            .First(l => l is not null)!.Weapons[0].Projectile!;

    /// <summary>Steps until the condition holds, for at most the given seconds of play; false if it never did.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 30)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (done())
                return true;
            H.Step();
        }
        return done();
    }
}
