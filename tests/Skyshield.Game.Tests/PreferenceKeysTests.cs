/*
 * Opens one preferences file through several Preferences objects and checks what is on disk after
 * they write in turn. The menu scene saves through one copy while the test writes through others.
 * The copies all come from Copy, so they follow the same PreferenceKeys.Rules.
 */
using System.Text.Json;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>The game's preferences file as two running copies of the game share it.</summary>
public sealed class PreferenceKeysTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-keys-").FullName;

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    private string File_ => Path.Combine(dir, Preferences.FileName);

    private Preferences Copy() => Preferences.Open(File_, new Diagnostics(), PreferenceKeys.Rules);

    private Dictionary<string, int> OnDisk()
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(File_));
        return document.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetInt32());
    }

    [Fact]
    public void A_copy_in_the_menu_that_switches_the_sound_keeps_the_chapter_another_copy_cleared_which_only_rises()
    {
        var menu = GameHarness.Host(preferences: Copy()).Start(MainMenuScene.Name);
        menu.Step();
        Preferences other = Copy();

        other.SetInt(PreferenceKeys.ChaptersCleared, 1);
        other.SetInt("volume", 5);
        Assert.True(menu.Click("Sound"));
        menu.Step();
        // The menu's copy was opened before the chapter was cleared, so its save must keep a 1 it
        // did not write itself. The dictionaries must match exactly, so "volume" may not be in the
        // file.
        Assert.Equal(new Dictionary<string, int> { ["sound"] = 0, ["ChaptersCleared"] = 1 }, OnDisk());

        // A third copy that clears the city later does not take the air base away.
        Copy().SetInt(PreferenceKeys.ChaptersCleared, 0);
        // The late 0 is lower than the stored 1, so the file stays as it was.
        Assert.Equal(new Dictionary<string, int> { ["sound"] = 0, ["ChaptersCleared"] = 1 }, OnDisk());
    }
}
