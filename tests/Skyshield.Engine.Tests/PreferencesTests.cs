using System.Text;
using System.Text.Json;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;

namespace Skyshield.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder;
    private readonly string file;
    private readonly Diagnostics diagnostics = new();

    public PreferencesTests()
    {
        folder = Path.Combine(Path.GetTempPath(), "skyshield-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        file = Path.Combine(folder, "preferences.json");
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    private Preferences Open() => Preferences.Open(file, diagnostics);

    private string[] FolderEntries() =>
        Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void ValuesSurviveReopening()
    {
        var first = Open();
        first.SetInt("sound", 1);
        first.SetInt("Sound", -7);
        first.SetInt("min", int.MinValue);
        first.SetInt("max", int.MaxValue);
        first.SetInt("quote \"é\"", 42);
        first.SetInt("sound", 3);

        var second = Open();

        Assert.Equal(3, second.GetInt("sound"));
        Assert.Equal(-7, second.GetInt("Sound"));
        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.Equal(42, second.GetInt("quote \"é\""));
        Assert.Empty(diagnostics.Messages);
    }

    [Fact]
    public void MissingFileIsEmptyWithoutWarningAndCreatesItsFolderOnFirstWrite()
    {
        string nested = Path.Combine(folder, "a", "b", "preferences.json");
        var prefs = Preferences.Open(nested, diagnostics);

        Assert.Equal(nested, prefs.Path);
        Assert.False(prefs.HasKey("sound"));
        Assert.Equal(0, prefs.GetInt("sound"));
        Assert.Equal(5, prefs.GetInt("sound", 5));
        Assert.False(Directory.Exists(Path.Combine(folder, "a")));

        prefs.SetInt("sound", 0);

        Assert.True(prefs.HasKey("sound"));
        Assert.False(prefs.HasKey("SOUND"));
        Assert.Equal(0, prefs.GetInt("sound", 5));
        Assert.True(File.Exists(nested));
        Assert.Empty(diagnostics.Messages);
    }

    [Fact]
    public void WritesAJsonObjectOfIntegersAndLeavesNoTemporaryFiles()
    {
        var prefs = Open();
        for (int i = 0; i < 20; i++)
            prefs.SetInt("level" + (i % 4), i);

        Assert.Equal(["preferences.json"], FolderEntries());
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        var members = document.RootElement.EnumerateObject()
            .ToDictionary(m => m.Name, m => m.Value.GetInt32());
        Assert.Equal(new Dictionary<string, int> { ["level0"] = 16, ["level1"] = 17, ["level2"] = 18, ["level3"] = 19 }, members);
    }

    [Theory]
    [InlineData("{\"sound\":1,\"ChaptersCleared\":0}")]
    [InlineData("\uFEFF{\"sound\":1,\"ChaptersCleared\":0}")]
    [InlineData("{\n  \"sound\" : 1 ,\n  \"ChaptersCleared\": 0\n}\n")]
    [InlineData("{\"sound\":-5,\"sound\":1,\"ChaptersCleared\":0}")]
    public void ReadsHandWrittenFiles(string text)
    {
        File.WriteAllText(file, text, new UTF8Encoding(false));

        var prefs = Open();

        Assert.Equal(1, prefs.GetInt("sound"));
        Assert.True(prefs.HasKey("ChaptersCleared"));
        Assert.Equal(0, prefs.GetInt("ChaptersCleared", 9));
        Assert.Empty(diagnostics.Messages);
        Assert.False(File.Exists(file + ".corrupt"));
    }

    [Theory]
    [InlineData("this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"sound\":\"loud\"}")]
    [InlineData("{\"sound\":2147483648}")]
    [InlineData("{\"sound\":-2147483649}")]
    [InlineData("{\"sound\":1.5}")]
    [InlineData("{\"sound\":null}")]
    [InlineData("{\"sound\":{\"volume\":1}}")]
    [InlineData("{\"sound\":1")]
    [InlineData("")]
    public void CorruptFileIsSetAsideAndTheGameStartsFromDefaults(string text)
    {
        byte[] original = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(file, original);

        var prefs = Open();

        Assert.False(prefs.HasKey("sound"));
        Assert.Equal(0, prefs.GetInt("sound"));
        string warning = Assert.Single(diagnostics.Messages);
        Assert.Contains(file, warning);
        Assert.Contains(file + ".corrupt", warning);
        Assert.Equal(original, File.ReadAllBytes(file + ".corrupt"));
        Assert.False(File.Exists(file));

        prefs.SetInt("ChaptersCleared", 5);

        Assert.Equal(original, File.ReadAllBytes(file + ".corrupt"));
        Assert.Equal(5, Open().GetInt("ChaptersCleared"));
        Assert.Single(diagnostics.Messages);
        Assert.Equal(["preferences.json", "preferences.json.corrupt"], FolderEntries());
    }

    [Theory]
    [InlineData(1, ".corrupt.2")]
    [InlineData(2, ".corrupt.3")]
    public void EarlierBadFilesAreNeverOverwritten(int earlierCopies, string expectedSuffix)
    {
        var earlier = new Dictionary<string, byte[]>();
        for (int n = 1; n <= earlierCopies; n++)
        {
            string name = file + (n == 1 ? ".corrupt" : $".corrupt.{n}");
            earlier[name] = Encoding.UTF8.GetBytes($"earlier bad file {n}");
            File.WriteAllBytes(name, earlier[name]);
        }
        byte[] original = Encoding.UTF8.GetBytes("[\"new bad file\"]");
        File.WriteAllBytes(file, original);

        Open();

        Assert.Equal(original, File.ReadAllBytes(file + expectedSuffix));
        foreach (var (name, bytes) in earlier)
            Assert.Equal(bytes, File.ReadAllBytes(name));
        Assert.Contains(file + expectedSuffix, Assert.Single(diagnostics.Messages));
    }

    [Fact]
    public void BadFileThatCannotBeMovedAsideIsNeverWrittenOver()
    {
        // A folder where the file should be can be neither read as a file nor moved as one.
        Directory.CreateDirectory(file);
        File.WriteAllText(Path.Combine(file, "keep.txt"), "mine");

        var prefs = Open();
        prefs.SetInt("sound", 1);
        prefs.SetInt("sound", 2);

        Assert.Equal(2, prefs.GetInt("sound"));
        Assert.Contains(file, Assert.Single(diagnostics.Messages));
        Assert.Equal(["preferences.json"], FolderEntries());
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(file).Select(Path.GetFileName));
    }

    [Fact]
    public void FailedWritesWarnOnceAndKeepValuesInMemory()
    {
        var prefs = Open();
        // Something now sits where the file goes, so the final rename fails on every write.
        Directory.CreateDirectory(file);

        prefs.SetInt("sound", 1);
        prefs.SetInt("music", 2);
        prefs.SetInt("sound", 3);

        Assert.Equal(3, prefs.GetInt("sound"));
        Assert.Equal(2, prefs.GetInt("music"));
        Assert.Contains(file, Assert.Single(diagnostics.Messages));
        Assert.Equal(["preferences.json"], FolderEntries());
        Assert.Empty(Directory.GetFileSystemEntries(file));
    }

    [Fact]
    public void WritesResumeOnceTheDiskRecovers()
    {
        var prefs = Open();
        Directory.CreateDirectory(file);
        prefs.SetInt("sound", 1);
        Directory.Delete(file);

        prefs.SetInt("music", 2);

        var reopened = Open();
        Assert.Equal(1, reopened.GetInt("sound"));
        Assert.Equal(2, reopened.GetInt("music"));
        Assert.Single(diagnostics.Messages);
    }

    [Fact]
    public void InMemoryStoreKeepsValuesWithoutAFile()
    {
        var prefs = Preferences.InMemory();

        Assert.False(prefs.HasKey("sound"));
        prefs.SetInt("sound", 4);

        Assert.Equal(4, prefs.GetInt("sound"));
        Assert.Equal(4, prefs.GetInt("sound", 1));
        Assert.Equal(string.Empty, prefs.Path);
        Assert.False(Preferences.InMemory().HasKey("sound"));
    }

    [Theory]
    [InlineData("/xdg/config", "/home/pat", "/xdg/config/skyshield/preferences.json")]
    [InlineData("/xdg/config/", "/home/pat", "/xdg/config/skyshield/preferences.json")]
    [InlineData(null, "/home/pat", "/home/pat/.config/skyshield/preferences.json")]
    [InlineData("", "/home/pat", "/home/pat/.config/skyshield/preferences.json")]
    [InlineData("relative/config", "/home/pat", "/home/pat/.config/skyshield/preferences.json")]
    [InlineData("./config", "/home/pat", "/home/pat/.config/skyshield/preferences.json")]
    public void DefaultPathFollowsXdgRules(string? xdgConfigHome, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdgConfigHome, ["HOME"] = home };

        string path = Preferences.DefaultPath(name => env.GetValueOrDefault(name));

        Assert.Equal(expected, path);
    }
}
