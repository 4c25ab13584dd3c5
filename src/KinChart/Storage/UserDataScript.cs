using KinChart.FamilyTree;
using KinChart.Platform;

namespace KinChart.Storage;

/// <summary>
/// One data folder: a tree file, a folder of face pictures and whatever else travels with them. The static part
/// keeps the list of all data folders below the base folder and remembers which one is open.
/// </summary>
public sealed partial class UserDataScript
{
    public const string BaseDirName = "kcd";
    public const string NodeFile = "node.kct";
    public const string NodeFileTemp = "node.tmp";
    public const string FaceDir = "face";

    /// <summary>A tree file of this size or less is damaged.</summary>
    public const int MinNodeFileLength = 15;

    private static readonly List<UserDataScript> Entries = [];
    private static string _basePath = string.Empty;
    private static bool _discovered;

    private UserDataScript(string path)
    {
        PathDir = path;
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }

        Entries.Add(this);
    }

    /// <summary>Every known data folder, in discovery and creation order.</summary>
    public static IReadOnlyList<UserDataScript> DataList
    {
        get
        {
            Discover();
            return Entries;
        }
    }

    /// <summary>The open data folder's full path; empty when none is open.</summary>
    public static string LoadedPath { get; private set; } = string.Empty;

    /// <summary>The base folder; empty until <see cref="Configure"/> gives the app's data folder.</summary>
    public static string BasePath => _basePath;

    public string PathDir { get; private set; }

    /// <summary>Saves of this folder since the app started, for the log.</summary>
    public int save_count { get; private set; }

    /// <summary>The tree's name: the folder's name. Setting it renames the folder, cleaned and made unique.</summary>
    public string Name
    {
        get => System.IO.Path.GetFileName(PathDir);
        set => Rename(value);
    }

    public string FacePath => System.IO.Path.Combine(PathDir, FaceDir);

    public string NodeFilePath => System.IO.Path.Combine(PathDir, NodeFile);

    public string NodeFileTempPath => System.IO.Path.Combine(PathDir, NodeFileTemp);

    public bool IsLoaded => LoadedPath.Length > 0 && PathDir == LoadedPath;

    public static UserDataScript? LoadedData =>
        LoadedPath.Length == 0 ? null : DataList.FirstOrDefault(d => d.PathDir == LoadedPath);

    public static string LoadedDataName => LoadedData?.Name ?? string.Empty;

    public static string? LoadedFacePath => LoadedData?.FacePath;

    /// <summary>
    /// Points storage at the app's persistent data folder, in which the base folder and the inbox lie, and at its
    /// cache folder for exports and imports (by default a "cache" folder beside the base folder). Forgets every entry,
    /// so the next use discovers the folders again.
    /// </summary>
    public static void Configure(string persistentDataPath, string? temporaryCachePath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        _persistentPath = System.IO.Path.GetFullPath(persistentDataPath);
        _cachePath = System.IO.Path.GetFullPath(temporaryCachePath ?? System.IO.Path.Combine(persistentDataPath, "cache"));
        _basePath = System.IO.Path.Combine(_persistentPath, BaseDirName);
        Entries.Clear();
        LoadedPath = string.Empty;
        _discovered = false;
    }

    /// <summary>Points storage nowhere: no folders are listed, opened or written.</summary>
    public static void Disconnect()
    {
        _basePath = string.Empty;
        _persistentPath = string.Empty;
        _cachePath = string.Empty;
        Entries.Clear();
        LoadedPath = string.Empty;
        _discovered = false;
    }

    /// <summary>The name of a new tree when the interface gives none.</summary>
    public const string FallbackName = "Family tree";

    /// <summary>
    /// A data folder: with no <paramref name="path"/> a new one named after <paramref name="default_name"/>, else the
    /// existing folder at <paramref name="path"/> (null when it does not exist). With <paramref name="auto_load"/> the
    /// open folder is closed first and the new entry opened, on <paramref name="clock"/>, which it then needs.
    /// </summary>
    public static UserDataScript? Create(string? path, string default_name, bool auto_load, IClock? clock = null)
    {
        if (auto_load)
        {
            ArgumentNullException.ThrowIfNull(clock);
        }

        Discover();
        if (BasePath.Length == 0)
        {
            return null;
        }

        if (auto_load)
        {
            Unload();
        }

        if (string.IsNullOrEmpty(path))
        {
            // An empty name would make the base folder itself the new tree's path, and its sibling "kcd(2)" the tree.
            var name = string.IsNullOrWhiteSpace(default_name) ? FallbackName : default_name;
            path = NewTreePath(BasePath, name);
        }
        else if (!Directory.Exists(path))
        {
            return null;
        }

        var data = new UserDataScript(System.IO.Path.GetFullPath(path));
        if (auto_load)
        {
            data.Load(clock!);
        }

        return data;
    }

    public static UserDataScript? GetData(string name) =>
        string.IsNullOrEmpty(name) ? null : DataList.FirstOrDefault(d => d.Name == name);

    /// <summary>Closes the open folder; nothing on disk and nothing in the scene changes.</summary>
    public static void Unload() => LoadedPath = string.Empty;

    /// <summary>
    /// Opens this folder and reads its tree: the node to select, or none, and what could not be read.
    /// <paramref name="clock"/> names the copy of a tree file that lost lines.
    /// </summary>
    public TreeLoad Load(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        LoadedPath = PathDir;
        try
        {
            Directory.CreateDirectory(FacePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The process failed: {e}");
        }

        return LoadNode(clock.Now);
    }

    /// <summary>
    /// Writes the tree with its selection; never throws, never leaves the tree file half written. False when the tree
    /// file could not be replaced (a full or read-only disk, a folder gone): it then still holds the last good save.
    /// </summary>
    public bool Save(NodeBaseScript? selected_node)
    {
        Log.Info("UserDataScript.Save()");
        var saved = true;
        try
        {
            SaveNode(selected_node);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Info(e.Message);
            saved = false;
            // Half a temporary file is of no use and, on a full disk, takes the room the next save needs.
            try
            {
                File.Delete(NodeFileTempPath);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Info(again.Message);
            }
        }

        save_count++;
        return saved;
    }

    /// <summary>Deletes the folder with everything in it and forgets the entry.</summary>
    public void Delete()
    {
        DeleteDirectory(PathDir);
        if (IsLoaded)
        {
            LoadedPath = string.Empty;
        }

        Entries.Remove(this);
    }

    private void Rename(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        var parent = System.IO.Path.GetDirectoryName(PathDir) ?? BasePath;
        var next = NewTreePath(parent, name);
        if (next == PathDir)
        {
            return;
        }

        var wasLoaded = IsLoaded;
        Directory.Move(PathDir, next);
        PathDir = next;
        if (wasLoaded)
        {
            LoadedPath = next;
        }
    }

    private static void Discover()
    {
        if (_discovered || _basePath.Length == 0)
        {
            return;
        }

        _discovered = true;
        try
        {
            if (!Directory.Exists(_basePath))
            {
                Directory.CreateDirectory(_basePath);
                return;
            }

            foreach (var dir in Directory.EnumerateDirectories(_basePath))
            {
                if (System.IO.Path.GetFileName(dir).StartsWith(ImportingPrefix, StringComparison.Ordinal))
                {
                    // An import that was cut off: the tree is still in its archive, the half copy is nobody's.
                    DeleteDirectory(dir);
                    continue;
                }

                _ = new UserDataScript(System.IO.Path.GetFullPath(dir));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The process failed: {e}");
        }
    }

    /// <summary>
    /// A free folder path for the wanted one: 61 signs of the last component become "_" (so a name never has an
    /// extension), then "(2)", "(3)" and so on are appended until the path is free.
    /// </summary>
    public static string GetValidNewPath(string dir_path)
    {
        ArgumentNullException.ThrowIfNull(dir_path);
        var parent = System.IO.Path.GetDirectoryName(dir_path) ?? string.Empty;
        var name = CleanName(System.IO.Path.GetFileName(dir_path));
        var path = System.IO.Path.Combine(parent, name);
        for (var n = 2; Directory.Exists(path) || File.Exists(path); n++)
        {
            path = System.IO.Path.Combine(parent, $"{name}({n})");
        }

        return path;
    }

    /// <summary>
    /// A free path for a tree called <paramref name="name"/> in <paramref name="parent"/>. The name is cleaned before it
    /// meets a path, so slashes, "..", or a whole path typed as a name cannot reach outside the parent.
    /// </summary>
    private static string NewTreePath(string parent, string name) =>
        GetValidNewPath(System.IO.Path.Combine(parent, CleanName(name)));

    internal static string CleanName(string name)
    {
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (IsReplaced(chars[i]))
            {
                chars[i] = '_';
            }
        }

        return new string(chars);
    }

    internal static bool IsReplaced(char c) => c switch
    {
        <= (char)31 => true,
        >= '!' and <= '\'' => true,
        >= '*' and <= ',' => true,
        '.' or '/' => true,
        >= ':' and <= '@' => true,
        >= '[' and <= '^' => true,
        '`' => true,
        >= '{' and <= (char)127 => true,
        _ => false,
    };

    /// <summary>
    /// Deletes a folder that lies strictly inside the base folder, judged by whole path components, never the base
    /// folder or anything outside it.
    /// </summary>
    internal static bool DeleteDirectory(string path)
    {
        if (!Directory.Exists(path) || !IsInsideBase(path))
        {
            return false;
        }

        Directory.Delete(path, recursive: true);
        return true;
    }

    internal static bool IsInsideBase(string path)
    {
        if (BasePath.Length == 0 || string.IsNullOrEmpty(path))
        {
            return false;
        }

        var full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
        var relative = System.IO.Path.GetRelativePath(BasePath, full);
        return relative != "." && relative != ".." && !System.IO.Path.IsPathRooted(relative)
            && !relative.StartsWith(".." + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Replaces <paramref name="copyPath"/> (inside the base folder only) by a copy of <paramref name="sourcePath"/>.</summary>
    internal static void CopyAndReplace(string sourcePath, string copyPath)
    {
        DeleteDirectory(copyPath);
        Directory.CreateDirectory(copyPath);
        foreach (var file in Directory.EnumerateFiles(sourcePath))
        {
            var target = System.IO.Path.Combine(copyPath, System.IO.Path.GetFileName(file));
            if (!File.Exists(target))
            {
                File.Copy(file, target);
            }
        }

        foreach (var dir in Directory.EnumerateDirectories(sourcePath))
        {
            CopyAndReplace(dir, System.IO.Path.Combine(copyPath, System.IO.Path.GetFileName(dir)));
        }
    }

    /// <summary>
    /// The file a reading of <paramref name="data_dir_path"/> takes, as <see cref="Validate"/> would leave it but
    /// without moving anything: the tree file, else the complete temporary file an interrupted save left; null for none.
    /// </summary>
    public static string? TreeFileToRead(string data_dir_path)
    {
        var kct = System.IO.Path.Combine(data_dir_path, NodeFile);
        var tmp = System.IO.Path.Combine(data_dir_path, NodeFileTemp);
        return File.Exists(kct) && new FileInfo(kct).Length > MinNodeFileLength ? kct
            : File.Exists(tmp) && new FileInfo(tmp).Length > MinNodeFileLength ? tmp
            : null;
    }

    /// <summary>Recovers a left-over temporary file, then says whether the tree file can be read.</summary>
    internal static bool Validate(string data_dir_path)
    {
        if (!Directory.Exists(data_dir_path))
        {
            Log.Info("Validate : directory not exists " + data_dir_path);
            return false;
        }

        var kct = System.IO.Path.Combine(data_dir_path, NodeFile);
        var tmp = System.IO.Path.Combine(data_dir_path, NodeFileTemp);
        if (File.Exists(tmp))
        {
            if (!File.Exists(kct))
            {
                File.Move(tmp, kct);
            }
            else if (new FileInfo(kct).Length <= MinNodeFileLength)
            {
                File.Move(tmp, kct, overwrite: true);
            }

            Log.Info("Validate : tmp file exists.");
        }

        if (!File.Exists(kct))
        {
            Log.Info("Validate : kct file not exists.");
            return false;
        }

        if (new FileInfo(kct).Length <= MinNodeFileLength)
        {
            Log.Info("Validate : kct length is failed.");
            return false;
        }

        return true;
    }
}
