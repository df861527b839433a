using System.Reflection;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Ui;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Tests;

/// <summary>
/// A bare mission scene for any manager: one object per scene-object field, one label per text
/// field, the start panel up and every other panel, group and camera down, as a scene would have them.
/// </summary>
internal static class MissionFixture
{
    private static readonly HashSet<string> StartsActive = new() { "OnStart", "allSpawners", "action_cam" };

    public static T Build<T>(Scene scene) where T : MissionManager, new()
    {
        var gm = scene.Create("GameManager").AddComponent<T>();
        foreach (FieldInfo f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(SceneObject))
            {
                SceneObject obj = scene.Create(f.Name);
                obj.SetActive(StartsActive.Contains(f.Name) || f.Name.StartsWith("midpoints", StringComparison.Ordinal));
                f.SetValue(gm, obj);
            }
            else if (f.FieldType == typeof(UiText))
            {
                f.SetValue(gm, scene.Create(f.Name).AddComponent<UiText>());
            }
        }
        return gm;
    }

    public static (HeadlessHost h, T gm) Start<T>(int chapter, Preferences? preferences = null) where T : MissionManager, new()
    {
        var h = GameHarness.Host(preferences: preferences);
        FrontEnd.MainMenuGM.ChapterSelected = chapter;
        T gm = null!;
        h.StartFixture(scene => gm = Build<T>(scene));
        h.Step();
        return (h, gm);
    }
}
