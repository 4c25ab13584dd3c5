/*
 * Checks the settings store and the application configuration against real files in a temporary
 * directory. The store is written, saved and then opened anew from the same path, since only a new
 * instance proves what reached the disk. Damaged content must lead to default values and not to an
 * exception.
 */
using KinChart.Platform;

namespace KinChart.Tests.Platform;

public sealed class JsonSettingsStoreTests : IDisposable
{
    /// <summary>
    /// Only the name is made here, not the folder, so the first test also proves that Save creates
    /// the missing folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kinchart-settings-" + Guid.NewGuid().ToString("N"));

    private string PathOf => System.IO.Path.Combine(_dir, "kinchart", JsonSettingsStore.FileName);

    public void Dispose()
    {
        // Deleting a folder that does not exist would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Values_survive_a_save_and_a_new_start_and_nothing_is_left_beside_the_file()
    {
        var store = new JsonSettingsStore(PathOf);
        store.SetString("SettingLanguage", "ar");
        store.SetInt("SettingLock", 1);
        store.Save();
        // The second save has to replace a file that already exists.
        store.SetInt("SettingLock", 0);
        store.Save();

        var again = new JsonSettingsStore(PathOf);
        Assert.Equal("ar", again.GetString("SettingLanguage"));
        // The default 7 differs from the stored 0, so a lost value would be noticed.
        Assert.Equal(0, again.GetInt("SettingLock", 7));
        Assert.False(again.HasKey("SettingAge"));
        Assert.Equal(5, again.GetInt("SettingAge", 5));
        // The settings file must be the only one in its folder, so a temporary file left by a save
        // would fail here.
        Assert.Equal([JsonSettingsStore.FileName], Directory.GetFiles(System.IO.Path.GetDirectoryName(PathOf)!).Select(System.IO.Path.GetFileName));
    }

    /// <summary>
    /// In turn: JSON that breaks off, a list where an object is needed, content that is no JSON,
    /// and a whole object whose value has the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ \"SettingLock\": 1, ")]
    [InlineData("[1, 2]")]
    [InlineData("\0\0\0")]
    [InlineData("{ \"SettingLock\": \"one\" }")]
    public void A_damaged_file_gives_the_defaults_and_a_log_line_and_is_replaced_only_by_a_whole_file(string content)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PathOf)!);
        File.WriteAllText(PathOf, content);
        var lines = new List<string>();
        void Collect(LogType type, string message) => lines.Add(message);
        // The event is static, so the handler is removed in the finally block.
        Log.MessageReceived += Collect;
        try
        {
            var store = new JsonSettingsStore(PathOf);
            Assert.Equal(0, store.GetInt("SettingLock"));
            store.SetInt("SettingAge", 1);
            store.Save();
        }
        finally
        {
            Log.MessageReceived -= Collect;
        }

        Assert.Equal(1, new JsonSettingsStore(PathOf).GetInt("SettingAge"));
        // The row with "one" is valid JSON with a text where a number is expected, so no log line
        // about the file is demanded for it.
        if (!content.Contains("one", StringComparison.Ordinal))
        {
            Assert.Contains(lines, l => l.Contains("Settings file", StringComparison.Ordinal));
        }
    }

    /// <summary>The maker's configuration: names in any case, comments allowed; what it leaves out keeps its default.</summary>
    [Theory]
    [InlineData("{ // the maker's\n \"makernotice\": \"© Maker\", \"PRIVACYURL\": \"https://example.org/p\", \"HelpFolder\": \"Help\" }", "© Maker", "https://example.org/p", true)]
    [InlineData("{ \"MakerNotice\": null, \"Unknown\": 3 }", "", null, false)]
    [InlineData("{ \"MakerNotice\": ", "", null, false)]
    public void The_app_configuration_reads_what_it_holds_and_keeps_the_defaults_for_the_rest(string content, string notice, string? privacy, bool help)
    {
        var path = System.IO.Path.Combine(_dir, AppConfig.FileName);
        Directory.CreateDirectory(_dir);
        File.WriteAllText(path, content);
        var config = AppConfig.Load(path);
        // No row sets Advertising, so it must keep its default. A null notice becomes the empty
        // text, and so does the notice of a file that breaks off.
        Assert.Equal((notice, privacy, AppConfig.HouseAdvertising), (config.MakerNotice, config.PrivacyUrl, config.Advertising));
        // A relative help folder is resolved against the folder of the configuration file, not the
        // working directory.
        Assert.Equal(help ? System.IO.Path.Combine(_dir, "Help") : null, config.HelpFolder);
        Assert.Null(config.ContactUrl);
    }
}
