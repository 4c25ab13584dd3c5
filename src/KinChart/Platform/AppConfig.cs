using System.Text.Json;
using System.Text.Json.Serialization;

namespace KinChart.Platform;

/// <summary>
/// The maker's values that ship beside the program: its notice line, the web addresses of the settings screen's links
/// (a link with no address is not offered), the folder of the help pages and the advertising provider.
/// </summary>
public sealed record AppConfig
{
    public const string FileName = "kinchart.config.json";

    public string MakerNotice { get; init; } = string.Empty;

    public string? MoreAppsUrl { get; init; }

    public string? PrivacyUrl { get; init; }

    public string? ContactUrl { get; init; }

    public string? ReviewUrl { get; init; }

    /// <summary>The advertising provider: "house" (our own tips, offline) or "none" (nothing is ever loaded).</summary>
    public string Advertising { get; init; } = HouseAdvertising;

    public const string HouseAdvertising = "house";

    public const string NoAdvertising = "none";

    /// <summary>The folder holding "help.ja.html" and "help.en.html".</summary>
    public string? HelpFolder { get; init; }

    /// <summary>The values in <paramref name="path"/>; a missing or unreadable file gives no links and a log line.</summary>
    public static AppConfig Load(string path)
    {
        try
        {
            var config = JsonSerializer.Deserialize(File.ReadAllText(path), AppConfigJson.Default.AppConfig) ?? new AppConfig();
            // A null written for the notice stays no notice; a folder name that is no path gives no help pages. The
            // reader made at build time sets every property, a missing one to null: a provider not named is the house's.
            return config with
            {
                MakerNotice = config.MakerNotice ?? string.Empty,
                Advertising = config.Advertising ?? HouseAdvertising,
                HelpFolder = HelpPath(config.HelpFolder, path),
            };
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"App configuration unreadable: {path}: {e.Message}");
            return new AppConfig();
        }
    }

    private static string? HelpPath(string? folder, string configPath)
    {
        if (folder is null || folder.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        return Path.GetFullPath(folder, Path.GetDirectoryName(Path.GetFullPath(configPath))!);
    }

    /// <summary>An absolute http or https address, or null: nothing else is opened from the configuration.</summary>
    public static Uri? WebAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) ? uri : null;
}

/// <summary>The configuration's reader, made at build time: the one made by reflection at run time costs the start ~35 ms.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(AppConfig))]
internal sealed partial class AppConfigJson : JsonSerializerContext;
