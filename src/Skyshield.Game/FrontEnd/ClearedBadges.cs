using Skyshield.Engine.Objects;

namespace Skyshield.Game.FrontEnd;

/// <summary>A "Cleared" badge on each chapter card up to the stored progress, so a player sees how far they came.</summary>
public sealed class ClearedBadges : Component
{
    public List<SceneObject> badges = new();

    protected override void OnFirstFrame()
    {
        int cleared = Host.Preferences.GetInt(PreferenceKeys.ChaptersCleared, -1);
        for (int i = 0; i < badges.Count; i++)
            badges[i].SetActive(i <= cleared);
    }
}
